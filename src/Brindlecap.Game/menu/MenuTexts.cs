/*
 * Holds fixed English wording as compile-time constants, plus one array of pages created at run
 * time. Nothing here computes or formats: line breaks are written into a text where they must
 * fall, and a text with a placeholder has to be filled in by the code that shows it. Constants are
 * copied into the assemblies that use them, so a changed wording reaches another assembly only
 * when that one is rebuilt.
 */
namespace Brindlecap.Game.menu;

/// <summary>Every text of the menu scene that its controllers do not write themselves.</summary>
public static class MenuTexts
{
    public const string Subtitle = "Empty your hand first.";
    public const string Quit = "Do you want to\nclose Brindlecap?";
    public const string ChooseBet = "Choose your bet";
    public const string PrivateTitle = "PRIVATE TABLE";
    public const string PrivateHelp = "Create a table and share its code,\nor join a friend's table with the code they sent you.";
    public const string EnterCode = "Enter the table code";
    public const string NoCoins = "You do not have enough coins\nfor this bet.";
    public const string WatchTitle = "FREE COINS";
    public const string RewardTitle = "REWARD";
    public const string RetryMessage = "The video could not be loaded.\nPlease try again.";
    public const string InviteTitle = "INVITE FRIENDS";
    /// <summary>
    /// The amount is plain text, not read from a setting or from Reward, so a change to the coins
    /// paid has to be repeated here by hand; the same holds for the share line below.
    /// </summary>
    public const string InviteLine = "Invite friends: 2000 coins for each";
    public const string ShareLine = "Share Brindlecap: 500 coins";
    public const string RateUs = "Enjoying Brindlecap?\nPlease rate us in the store.";
    public const string LevelUpTitle = "LEVEL UP!";
    public const string LevelUpLine = "You reached level";
    public const string WelcomeBack = "Welcome back!\nThanks for playing the earlier version.";
    public const string LoginTitle = "Welcome to Brindlecap";
    public const string ProfileTitle = "PROFILE";
    public const string NamePlaceholder = "Your name";
    public const string AvatarHint = "Drag sideways for more pictures";
    public const string SettingsTitle = "SETTINGS";
    public const string Sound = "Sound";
    public const string Vibration = "Vibration";
    public const string QuickMessages = "Quick messages";
    public const string Account = "Facebook account";
    public const string MoreGamesTitle = "MORE GAMES";
    public const string VideoTitle = "Advertisement";
    /// <summary>
    /// A composite format string: {0} takes the number of seconds, so 5 gives "Your reward in 5 s".
    /// </summary>
    public const string VideoCounting = "Your reward in {0} s";
    public const string VideoDone = "Reward earned!";

    /// <summary>The welcome pages of a first launch.</summary>
    public static readonly string[] WelcomePages =
    [
        "Play your cards to empty your hand first.",
        "Follow the colour that leads.\nCannot follow? Hit!",
        "Win coins at public tables,\nor play friends with a code.",
    ];
}
