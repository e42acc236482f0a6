namespace Brindlecap.Game.practice;

/// <summary>The practice scene's own panel texts.</summary>
public static class OfflineTexts
{
    public const string QuitMessage = "Do you want to\nleave this match?";
    public const string QuitButton = "Quit";
    public const string Cancel = "Cancel";
    public const string Deal = "DEAL";
    public const string ComputerName = "Computer";
    public const string YouWin = "YOU WIN!";
    public const string Results = "Match results";
    public const string Home = "Home";
    public const string Replay = "Replay";

    public const string Intro = "Welcome to <color=#FFD839FF>Brindlecap</color>!\n\nPlay your cards and empty your hand before the computer does.";
    public const string Next = "Next";
    public const string CardHelp = "Every colour is a suit: <color=red>Red</color>, <color=yellow>Yellow</color>, <color=#77ABE7>Blue</color> and <color=#00FF7F>Green</color>.\nThe bigger the number, the stronger the card.";
    public const string Begin = "Begin";
    public const string Ok = "OK";
    public const string AceHelp = "This is your <color=red>Red 50</color>: the strongest red card. Tap a card to choose it.";
    public const string DealButtonHelp = "Press <color=#FFD839FF>DEAL</color> to play the chosen card.";
    public const string UserTurnHelp = "You won the round!\nNow lead with any card you like.";
    public const string HitHelp = "You have no card of this colour.\nPlay any card to hit: the computer must take both cards.";
    public const string OpponentHitHelp = "The computer had no card of your colour and hit back: both cards came to you.\nYou lead again.";
    public const string DealDialog = "Choose a card, then press DEAL.";
}
