/*
 * Supplies the fixed wording of the practice match and its tutorial, from the quit question to the
 * result lines. All texts but the one CardCount builds are compile-time constants, so there is no
 * state or set-up, and another assembly sees a changed text only once it is rebuilt. CardCount
 * treats 1 alone as singular, so 0 gives "0 cards".
 */
namespace Brindlecap.Game.practice;

/// <summary>The practice scene's own panel texts; buttons read in capitals like every button of the game.</summary>
public static class OfflineTexts
{
    public const string QuitMessage = "Do you want to\nleave this match?";
    public const string QuitButton = "QUIT";
    public const string Cancel = "CANCEL";
    public const string Deal = "DEAL";
    public const string ComputerName = "Computer";
    /// <summary>
    /// Together with the next text this states the hit rule from both sides: whoever is hit takes
    /// both cards.
    /// </summary>
    public const string ComputerHitYou = "The computer hit you: both cards go into your hand.";
    public const string YouHitComputer = "You hit the computer: it takes both cards.";

    /// <summary>The computer's hand size under its name: its row shows at most ten backs.</summary>
    public static string CardCount(int n) => n == 1 ? "1 card" : $"{n} cards";
    public const string YouWin = "YOU WIN!";
    public const string Results = "Match results";
    public const string You = "You";
    public const string YouLost = "The computer won this time.";
    public const string Home = "HOME";
    public const string Replay = "REPLAY";

    public const string IntroTitle = "How to play";
    /// <summary>
    /// Line breaks and colour tags are part of the string; a tag left unclosed would colour the
    /// text after it too.
    /// </summary>
    public const string Intro = "Welcome to <color=#FFD839FF>Brindlecap</color>!\nEmpty your hand before the computer does, and you win.\n<color=#77ABE7>Keys: arrows pick, Enter plays, Esc goes back.</color>";
    public const string Next = "NEXT";
    public const string CardHelpTitle = "Your cards";
    public const string CardHelp = "Each colour is a suit: <color=red>Red</color>, <color=yellow>Yellow</color>, <color=#77ABE7>Blue</color> and <color=#00FF7F>Green</color>.\nThe number is its strength: 50 beats 40, 40 beats 30, and so on.";
    public const string Begin = "BEGIN";
    public const string Ok = "OK";
    /// <summary>
    /// The space before the closing tag is what separates "50" from "card".
    /// </summary>
    public const string YourCards = "Player with <color=red>Red 50 </color>card makes the first move";
    public const string AceHelp = "This is your <color=red>Red 50</color>, the top red card.\nTap a card to pick it.";
    /// <summary>
    /// Repeats the caption held in Deal, as DealDialog does; renaming the button means editing all
    /// three.
    /// </summary>
    public const string DealButtonHelp = "Now press <color=#FFD839FF>DEAL</color> below to play the card you picked.";
    public const string UserTurnHelp = "You won the round!\nYour turn to lead: play any card you like.";
    public const string HitHelp = "No card of this colour? Play any card: that's a hit!\nThe computer then takes both cards.";
    public const string OpponentHitHelp = "The computer had no card of your colour and hit you: both cards went into your hand.\nYou lead again.";
    public const string DealDialog = "Choose a card, then press DEAL.";
    public const string TutorialQuitMessage = "Do you want to\nexit the tutorials?";
    public const string TutorialQuitButton = "Exit";
}
