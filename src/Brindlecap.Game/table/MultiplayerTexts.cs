/*
 * Keeps the table's wording as constants, with small methods for lines that need a name, a code, a
 * place or an amount. The methods hold no state and build their result from their arguments alone.
 * Some texts carry colour tags or line breaks, so the label that shows them has to read rich text
 * and leave room for the extra lines.
 */
namespace Brindlecap.Game.table;

/// <summary>Every text the table shows or logs, in one place.</summary>
public static class MultiplayerTexts
{
    public const string QuitTitleFinished = "Do you want to quit the game?";
    public const string QuitButtonFinished = "QUIT";
    public const string QuitTitleRunning = "Do you want to give up?";
    public const string GiveUp = "GIVE UP";
    /// <summary>
    /// The bet is expected as a positive amount, since the sentence already says it is lost.
    /// </summary>
    public static string QuitSubRunning(int bet) => "You will lose " + bet + " bet coins";
    public const string WaitForPlayer = "Wait for atleast one player to join";
    public const string CreatingMatch = "Creating match...";
    public const string WaitingForOpponent = "Waiting for opponent...";
    public const string TwoPlayerDeal = "All cards are not distributed \nin a 2-player game";
    public const string ChooseCard = "Choose a card before pressing ‘DEAL’";
    public const string SearchingForPlayers = "Searching For Players...";
    public const string Deal = "DEAL";
    public const string Start = "START";

    /// <summary>
    /// The colours are the game's own: spade is red, heart yellow, club blue. The last arm serves
    /// diamond and also catches any other value, so the switch cannot throw. The colour word and
    /// its tag are separate text and must be changed together.
    /// </summary>
    public static string SuitMessage(core.Suit suit) => suit switch
    {
        core.Suit.SPADE => "Choose any <color=red>Red</color> colored card and press 'DEAL'",
        core.Suit.HEART => "Choose any <color=yellow>Yellow</color> colored card and press 'DEAL'",
        core.Suit.CLUB => "Choose any <color=#77ABE7>Blue</color> colored card and press 'DEAL'",
        _ => "Choose any <color=#00FF7F>Green</color> colored card and press 'DEAL'",
    };

    public static string ShareScore(int coins, string link) =>
        "I earned " + coins + " coins. I'm playing the famous card game - Brindlecap.\nDownload today and join me!\n" + link;

    /// <summary>The share-sheet text of a private table's code, which names the code twice.</summary>
    public static string ShareCode(string code, string link) =>
        "Hey!\nLet's play a round of Brindlecap!\n\nDownload the game and join the Private Game using the code " + code + ".\n" + link
        + "\n\nAfter installing the game, choose 'Private Game' and tap 'Join' button to enter the code: " + code;

    // Panel texts of our own.
    public const string SearchingTitle = "Finding a table";
    public const string ShareTitle = "Your table code";
    public const string ShareHint = "Friends join with this code";
    public const string ShareButton = "SHARE CODE";
    public const string ShareFacebookButton = "INVITE FRIENDS";
    public const string RoomJoinFailed = "No table with that code is open.\nCheck the code and try again.";
    public const string NoConnection = "Cannot reach the table server.";
    public const string Ok = "OK";
    public const string PlayPractice = "PRACTICE";
    public const string Cancel = "CANCEL";
    public const string MenuTitle = "Menu";
    public const string OtherGame = "MORE GAMES";
    public const string YouFinished = "You finished!";
    public const string ContinueTitle = "Keep watching the others play?";
    public const string Continue = "WATCH";
    public const string Leave = "LEAVE";
    public const string Results = "Results";
    public const string Replay = "PLAY AGAIN";
    public const string Share = "SHARE";
    public const string Home = "HOME";
    public const string Draw = "Draw!";
    public const string GameEnded = "The game ended while you were away.";
    /// <summary>
    /// RetryToConnectToServer puts this in the waiting message, which stays up until the room is
    /// joined again, or for good if the reconnect fails.
    /// </summary>
    public const string Reconnecting = "Reconnecting. Please wait...";

    // Chat.
    public static readonly string[] QuickMessages =
    [
        "Hello!", "Good luck!", "Nice move!", "Well played!", "Oops!", "Hurry up, please!", "So close!", "Good game!",
    ];

    public const string Send = "SEND";
    /// <summary>
    /// This and Unmute serve both as the button's text and as the verb inside MuteDetail, so a new
    /// wording must fit both.
    /// </summary>
    public const string Mute = "MUTE";
    public const string Unmute = "UNMUTE";

    /// <summary>
    /// MUTE with Tobin reads "You can MUTE", "Tobin", "from messaging" on three lines, with only
    /// the name coloured.
    /// </summary>
    public static string MuteDetail(string action, string name) => $"You can {action}\n<color=#FFD839FF>{name}</color>\nfrom messaging";
    public const string YouLabel = "You";

    /// <summary>The local player's line of the results, e.g. "You finished 4th of 5: -500 coins, +10 XP".</summary>
    public static string OwnResult(int place, int players, int coins, int xp, bool privateTable)
    {
        // Places count from 1; zero or less means the player has no finishing place, and the
        // number of players is then left out.
        var where = place > 0 ? "You finished " + Ordinal(place) + " of " + players : "You did not finish";
        // Returns before the money is worked out, so coins and XP are ignored for a private table.
        if (privateTable)
            return where + ": a friendly game, no coins";
        // The sign is written by hand in both branches, so a loss is negated first: -500 becomes
        // "-" and 500. Zero gets neither sign nor colour.
        var money = coins > 0 ? "<color=#77E08A>+" + coins + " coins</color>"
            : coins < 0 ? "<color=#FF8A7A>-" + -coins + " coins</color>" : "no coins won or lost";
        return where + ": " + money + ", +" + xp + " XP";
    }

    /// <summary>
    /// The last two digits are tested first because 11, 12 and 13 break the last-digit rule: 112
    /// gives 112th, while 22 gives 22nd and 101 gives 101st.
    /// </summary>
    public static string Ordinal(int n) => n + (n % 100 is 11 or 12 or 13 ? "th" : (n % 10) switch { 1 => "st", 2 => "nd", 3 => "rd", _ => "th" });

    /// <summary>
    /// The three hit lines differ by who is looking: the hitter, the player who was hit, or an
    /// onlooker. The collector is the one who takes the cards.
    /// </summary>
    public static string YouHit(string collector) => "You hit " + collector + ": " + collector + " takes the table's cards.";
    public static string HitYou(string hitter) => hitter + " hit you: the table's cards go into your hand.";
    public static string Hit(string hitter, string collector) => hitter + " hit " + collector + ": " + collector + " takes the table's cards.";
    /// <summary>
    /// Written on each seat's disconnect panel when the seat is built, so showing that panel needs
    /// no text to be set.
    /// </summary>
    public const string LeftMarker = "LEFT";

    // Log lines.
    public const string LastPlayedAgain = "Last played player playing again. Stopping from playing";
    public const string NotEnoughPlayersBegin = "Not enough players begin";
    public const string NotEnoughPlayers = "Not enough players";
    /// <summary>
    /// Begins with a line break because doAutoMove appends it to debugLog, where entries would
    /// otherwise run together.
    /// </summary>
    public const string DoingAutoMove = "\nDoing Auto move";
    public const string Rejoining = "Rejoining";
    public const string JoinedAfterDisconnect = "Joined room after disconnecting from server";
    /// <summary>
    /// Ends in a space because the player's id is logged directly behind it, as in "Added offline
    /// player 3".
    /// </summary>
    public const string AddedOfflinePlayer = "Added offline player ";
}
