using System.Numerics;
using Brindlecap.Engine.Graphics;
using Brindlecap.Engine.Scene;
using Brindlecap.Engine.Ui;
using Brindlecap.Game.content;

namespace Brindlecap.Game.practice;

/// <summary>The practice scene's dialogs: win view, results, quit, and the tutorial's panels.</summary>
public sealed class OfflinePanels
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    private OfflinePanels() { }

    public Node YouWin { get; private set; } = null!;
    public Node Confetti { get; private set; } = null!;
    public Node GameOver { get; private set; } = null!;
    public Label PlayerName { get; private set; } = null!;
    public UiImage WinPic { get; private set; } = null!;
    public Label WinCoins { get; private set; } = null!;
    public Label Xps { get; private set; } = null!;
    public Node Trophy { get; private set; } = null!;
    public Button Home { get; private set; } = null!;
    public Button Retry { get; private set; } = null!;
    public Node Quit { get; private set; } = null!;
    public Label QuitMessage { get; private set; } = null!;
    public Label QuitButton { get; private set; } = null!;
    public Dictionary<string, Node> Hints { get; } = [];
    public Label YourCardsText { get; private set; } = null!;

    public static OfflinePanels Build(Node canvas, Action<Action<GameManager>> call)
    {
        var p = new OfflinePanels();
        p.BuildWin(canvas);
        p.BuildResults(canvas, call);
        p.BuildQuit(canvas, call);
        p.BuildHints(canvas, call);
        return p;
    }

    public void Wire(GameManager g)
    {
        g.youWinPanel = YouWin;
        g.winParticle = Confetti;
        g.gameOverPanel = GameOver;
        g.playerName = PlayerName;
        g.winProfilePic = WinPic;
        g.winCoins = WinCoins;
        g.xps = Xps;
        g.trophy = Trophy;
        g.homeButton = Home;
        g.retryButton = Retry;
        g.quitDialog = Quit;
        g.quitMessage = QuitMessage;
        g.quitButton = QuitButton;
        g.initialHelpPanel = Hints["initialHelpPanel"];
        g.cardHelpPanel = Hints["cardHelpPanel"];
        g.yourCardsPanel = Hints["yourCardsPanel"];
        g.youCardsText = YourCardsText;
        g.aceCardsPanel = Hints["aceCardsPanel"];
        g.dealButtonPanel = Hints["dealButtonPanel"];
        g.userTurnPanel = Hints["userTurnPanel"];
        g.hithelpPanel = Hints["hithelpPanel"];
        g.opponentHithelpPanel = Hints["opponentHithelpPanel"];
        g.dealDialog = Hints["dealDialog"];
    }

    private void BuildWin(Node canvas)
    {
        YouWin = UiKit.Stretch(canvas, "youWinPanel");
        UiKit.Panel(YouWin, new Color(0, 0, 0, 90), 0).raycastTarget = false;
        var title = UiKit.Label(YouWin, "Title", OfflineTexts.YouWin, 150, Centre, new Vector2(0, 150), new Vector2(1000, 260),
            colour: UiKit.Accent);
        title.bold = true;
        YouWin.SetActive(false);
        Confetti = UiKit.Stretch(canvas, "winParticle");
        Confetti.AddComponent<ConfettiEffect>();
        Confetti.SetActive(false);
    }

    private void BuildResults(Node canvas, Action<Action<GameManager>> call)
    {
        var (root, box) = UiKit.Modal(canvas, "gameOverPanel", new Vector2(900, 1180));
        GameOver = root;
        UiKit.Label(box, "Title", OfflineTexts.Results, 70, new Vector2(0.5f, 1f), new Vector2(0, -90), new Vector2(800, 110),
            colour: UiKit.Accent).bold = true;
        WinPic = UiKit.Image(box, "winProfilePic", null, new Vector2(0.5f, 1f), new Vector2(0, -280), new Vector2(220, 220));
        PlayerName = UiKit.Label(box, "playerName", "", 54, new Vector2(0.5f, 1f), new Vector2(0, -440), new Vector2(800, 80));
        Trophy = UiKit.Image(box, "trophy", Pictures.Trophy, new Vector2(0.5f, 1f), new Vector2(0, -600), new Vector2(200, 200)).node;

        var coinsRow = UiKit.Rect(box, "CoinsRow", new Vector2(0.5f, 0f), new Vector2(0, 430), new Vector2(800, 100));
        UiKit.Image(coinsRow, "Coin", Pictures.Coin, new Vector2(0.5f, 0.5f), new Vector2(-220, 0), new Vector2(80, 80));
        WinCoins = UiKit.Label(coinsRow, "winCoins", "", 56, Centre, new Vector2(40, 0), new Vector2(440, 90), TextAnchor.MiddleLeft);
        Xps = UiKit.Label(box, "xps", "", 56, new Vector2(0.5f, 0f), new Vector2(0, 320), new Vector2(800, 90),
            colour: new Color(130, 220, 255));

        Home = UiKit.Button(box, "homeButton", OfflineTexts.Home, new Vector2(0.5f, 0f), new Vector2(-200, 130), new Vector2(340, 130),
            UiKit.ButtonBlue, () => call(g => g.GoBackToMenu()));
        Retry = UiKit.Button(box, "retryButton", OfflineTexts.Replay, new Vector2(0.5f, 0f), new Vector2(200, 130), new Vector2(340, 130),
            UiKit.ButtonGreen, () => call(g => g.ReplayClicked()));
    }

    private void BuildQuit(Node canvas, Action<Action<GameManager>> call)
    {
        var (root, box) = UiKit.Modal(canvas, "quitDialog", new Vector2(860, 560));
        Quit = root;
        QuitMessage = UiKit.Label(box, "quitMessage", OfflineTexts.QuitMessage, 58, Centre, new Vector2(0, 90), new Vector2(780, 260));
        var quit = UiKit.Button(box, "quitButton", OfflineTexts.QuitButton, new Vector2(0.5f, 0f), new Vector2(-190, 110),
            new Vector2(320, 120), new Color(200, 60, 60), () => call(g => g.GoBackToMenu()));
        QuitButton = quit.node.GetComponentInChildren<Label>()!;
        UiKit.Button(box, "cancelButton", OfflineTexts.Cancel, new Vector2(0.5f, 0f), new Vector2(190, 110), new Vector2(320, 120),
            UiKit.ButtonGrey, () => call(g => g.CancelQuit()));
    }

    private void BuildHints(Node canvas, Action<Action<GameManager>> call)
    {
        void Hint(string name, string text, string button, Action<GameManager> click, float y = 0f, bool dim = true) =>
            Hints[name] = UiKit.Hint(canvas, name, text, button, () => call(click), y, dim);

        Hint("initialHelpPanel", OfflineTexts.Intro, OfflineTexts.Next, g => g.NextButtonHelpClicked());
        Hint("cardHelpPanel", OfflineTexts.CardHelp, OfflineTexts.Begin, g => g.BeginClicked());
        Hint("yourCardsPanel", "", OfflineTexts.Ok, g => g.OKCardHelpClick(), 350);
        YourCardsText = Hints["yourCardsPanel"].Find("Box/Text")!.GetComponent<Label>()!;
        Hint("aceCardsPanel", OfflineTexts.AceHelp, OfflineTexts.Ok, g => g.OKCardAceHelpClick(), 350);
        Hint("dealButtonPanel", OfflineTexts.DealButtonHelp, OfflineTexts.Ok, g => g.OKDealButtonHelpClicked(), 350, dim: false);
        Hint("userTurnPanel", OfflineTexts.UserTurnHelp, OfflineTexts.Ok, g => g.UserTurnOkClicked(), 350);
        Hint("hithelpPanel", OfflineTexts.HitHelp, OfflineTexts.Ok, g => g.HitHelpOkClicked(), 350);
        Hint("opponentHithelpPanel", OfflineTexts.OpponentHitHelp, OfflineTexts.Ok, g => g.OpponentHitClicked(), 350);
        Hint("dealDialog", OfflineTexts.DealDialog, OfflineTexts.Ok, g => g.OKDealDialogClick(), 350);
    }
}
