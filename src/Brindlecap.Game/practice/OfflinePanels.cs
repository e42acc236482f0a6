/*
 * Creates the practice table's dialogs and hands them to the controller. Build makes the win view,
 * results, quit dialog and hints in turn; Wire must follow it, since the properties are null and
 * Hints is empty until then. Buttons reach the controller through the call delegate, so the panels
 * can be built before a GameManager exists. After wiring, GameManager opens and closes the panels
 * and fills in their texts.
 */
using System.Numerics;
using Brindlecap.Engine.Graphics;
using Brindlecap.Engine.Scene;
using Brindlecap.Engine.Ui;
using Brindlecap.Game.content;
using Brindlecap.Game.core;

namespace Brindlecap.Game.practice;

/// <summary>The practice scene's dialogs: win view, results, quit, and the tutorial's panels.</summary>
public sealed class OfflinePanels
{
    /// <summary>
    /// Anchors are fractions of the parent: y 0.5 is the middle, 1 the top edge and 0 the bottom
    /// edge, with offsets counted upwards from there. That is why items hung from the top have
    /// negative offsets.
    /// </summary>
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>
    /// Private, so an instance can only come from Build, with its panels already made.
    /// </summary>
    private OfflinePanels() { }

    public Node YouWin { get; private set; } = null!;
    public Node Confetti { get; private set; } = null!;
    public Node GameOver { get; private set; } = null!;
    public Label PlayerName { get; private set; } = null!;
    public UiImage WinPic { get; private set; } = null!;
    public Label WinCoins { get; private set; } = null!;
    public Label Xps { get; private set; } = null!;
    public Node Trophy { get; private set; } = null!;
    public Label Outcome { get; private set; } = null!;
    public Button Home { get; private set; } = null!;
    public Button Retry { get; private set; } = null!;
    public Node Quit { get; private set; } = null!;
    public Label QuitMessage { get; private set; } = null!;
    public Label QuitButton { get; private set; } = null!;
    /// <summary>
    /// Keyed by the panel's node name. Wire reads it with the indexer, which throws if a name here
    /// and there differ.
    /// </summary>
    public Dictionary<string, Node> Hints { get; } = [];
    public Label YourCardsText { get; private set; } = null!;

    /// <summary>
    /// The delegate receives an action and runs it on the controller when a button is pressed;
    /// nothing here keeps a GameManager.
    /// </summary>
    public static OfflinePanels Build(Node canvas, Action<Action<GameManager>> call)
    {
        var p = new OfflinePanels();
        p.BuildWin(canvas);
        p.BuildResults(canvas, call);
        p.BuildQuit(canvas, call);
        p.BuildHints(canvas, call);
        return p;
    }

    /// <summary>
    /// Copies references only. It has to run before the controller's Awake and Start use them: in
    /// help mode ReadTutorialFlags writes to quitMessage and quitButton.
    /// </summary>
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
        g.outcomeLabel = Outcome;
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
        // The overlay covers the canvas but takes no touches itself.
        UiKit.Panel(YouWin, new Color(0, 0, 0, 90), 0).raycastTarget = false;
        var title = UiKit.Label(YouWin, "Title", OfflineTexts.YouWin, 150, Centre, new Vector2(0, 150), new Vector2(1000, 260),
            colour: UiKit.Accent);
        title.bold = true;
        YouWin.SetActive(false);
        // The confetti is a sibling of the win view, not its child, so isGameOver has to switch on
        // both.
        Confetti = UiKit.Stretch(canvas, "winParticle");
        Confetti.AddComponent<ConfettiEffect>();
        Confetti.SetActive(false);
    }

    private void BuildResults(Node canvas, Action<Action<GameManager>> call)
    {
        // The root is what gets shown and hidden; the box inside it carries the content.
        var (root, box) = UiKit.Modal(canvas, "gameOverPanel", new Vector2(900, 1180));
        GameOver = root;
        UiKit.Label(box, "Title", OfflineTexts.Results, 70, new Vector2(0.5f, 1f), new Vector2(0, -90), new Vector2(800, 110),
            colour: UiKit.Accent).bold = true;
        // Has no picture yet; showGameOverPanel copies the one from the table when the match ends.
        WinPic = UiKit.Image(box, "winProfilePic", null, new Vector2(0.5f, 1f), new Vector2(0, -280), new Vector2(220, 220));
        PlayerName = UiKit.Label(box, "playerName", "", 54, new Vector2(0.5f, 1f), new Vector2(0, -440), new Vector2(800, 80));
        // Trophy and Outcome share the same spot. showGameOverPanel keeps them apart: a win shows
        // the trophy and empties the text, a loss hides the trophy and writes the text.
        Trophy = UiKit.Image(box, "trophy", Pictures.Trophy, new Vector2(0.5f, 1f), new Vector2(0, -600), new Vector2(200, 200)).node;
        Outcome = UiKit.Label(box, "outcome", "", 52, new Vector2(0.5f, 1f), new Vector2(0, -600), new Vector2(800, 120), colour: UiKit.Accent);

        var coinsRow = UiKit.Rect(box, "CoinsRow", new Vector2(0.5f, 0f), new Vector2(0, 430), new Vector2(800, 100));
        // The coin and "250 coins" beside it stand about the middle of the box, as the XP line under them does.
        UiKit.Image(coinsRow, "Coin", Pictures.Coin, new Vector2(0.5f, 0.5f), new Vector2(-150, 0), new Vector2(80, 80));
        // The coin spans −190 to −110. This label is 440 wide about 130, so its left-aligned text
        // starts at −90, 20 units to the right of the coin.
        WinCoins = UiKit.Label(coinsRow, "winCoins", "", 56, Centre, new Vector2(130, 0), new Vector2(440, 90), TextAnchor.MiddleLeft);
        Xps = UiKit.Label(box, "xps", "", 56, new Vector2(0.5f, 0f), new Vector2(0, 320), new Vector2(800, 90),
            colour: new Color(130, 220, 255));

        // Home and Replay sit at ±200 and are 340 wide, which leaves 60 units between them.
        Home = UiKit.Button(box, "homeButton", OfflineTexts.Home, new Vector2(0.5f, 0f), new Vector2(-200, 130), new Vector2(340, 130),
            UiKit.ButtonBlue, () => call(g => g.GoBackToMenu()));
        Retry = UiKit.Button(box, "retryButton", OfflineTexts.Replay, new Vector2(0.5f, 0f), new Vector2(200, 130), new Vector2(340, 130),
            UiKit.ButtonGreen, () => call(g => g.ReplayClicked()));
    }

    private void BuildQuit(Node canvas, Action<Action<GameManager>> call)
    {
        var (root, box) = UiKit.Modal(canvas, "quitDialog", new Vector2(860, 560));
        Quit = root;
        // The ordinary wording; ReadTutorialFlags replaces it and the button's caption in help
        // mode.
        QuitMessage = UiKit.Label(box, "quitMessage", OfflineTexts.QuitMessage, 58, Centre, new Vector2(0, 90), new Vector2(780, 260));
        var quit = UiKit.Button(box, "quitButton", OfflineTexts.QuitButton, new Vector2(0.5f, 0f), new Vector2(-190, 110),
            new Vector2(320, 120), new Color(200, 60, 60), () => call(g => g.GoBackToMenu()));
        // This is the caption inside the button, not the button itself, so that its text can be
        // changed later.
        QuitButton = quit.node.GetComponentInChildren<Label>()!;
        UiKit.Button(box, "cancelButton", OfflineTexts.Cancel, new Vector2(0.5f, 0f), new Vector2(190, 110), new Vector2(320, 120),
            UiKit.ButtonGrey, () => call(g => g.CancelQuit()));
    }

    private void BuildHints(Node canvas, Action<Action<GameManager>> call)
    {
        Hints["initialHelpPanel"] = TutorialHint(canvas, "initialHelpPanel", OfflineTexts.IntroTitle, OfflineTexts.Intro,
            OfflineTexts.Next, () => call(g => g.NextButtonHelpClicked()), 0f, true,
            [CardPictures.Back, CardPictures.Back, CardPictures.Back]);
        Hints["cardHelpPanel"] = TutorialHint(canvas, "cardHelpPanel", OfflineTexts.CardHelpTitle, OfflineTexts.CardHelp,
            OfflineTexts.Begin, () => call(g => g.BeginClicked()), 0f, true, SuitSamples);
        Hints["yourCardsPanel"] = TutorialHint(canvas, "yourCardsPanel", null, "", OfflineTexts.Ok, () => call(g => g.OKCardHelpClick()), 350);
        // The text is left empty above and filled in later through this label. The path depends on
        // the names Box and Text given in TutorialHint; renaming either would make this lookup
        // fail.
        YourCardsText = Hints["yourCardsPanel"].Find("Box/Text")!.GetComponent<Label>()!;
        Hints["aceCardsPanel"] = TutorialHint(canvas, "aceCardsPanel", null, OfflineTexts.AceHelp, OfflineTexts.Ok,
            () => call(g => g.OKCardAceHelpClick()), 300, true, [CardPictures.Face(Suit.SPADE, CardValue.ACE)]);
        // Built without dimming, so the DEAL button it points at stays bright.
        Hints["dealButtonPanel"] = TutorialHint(canvas, "dealButtonPanel", null, OfflineTexts.DealButtonHelp, OfflineTexts.Ok,
            () => call(g => g.OKDealButtonHelpClicked()), 350, dim: false);
        // A gold ring round DEAL itself; the hint box has to stay above the hand, far from the button.
        var ring = UiKit.Rect(Hints["dealButtonPanel"], "DealRing", new Vector2(0.5f, 0f), new Vector2(0, 120), new Vector2(410, 190));
        // The fill is fully transparent, leaving just the outline, and touches are not caught, so
        // DEAL can be pressed through the ring.
        var outline = UiKit.Panel(ring, Color.White.WithAlpha(0), 50, UiKit.Accent);
        outline.borderWidth = 10f;
        outline.raycastTarget = false;
        Hints["userTurnPanel"] = TutorialHint(canvas, "userTurnPanel", null, OfflineTexts.UserTurnHelp, OfflineTexts.Ok,
            () => call(g => g.UserTurnOkClicked()), HintAboveTable);
        Hints["hithelpPanel"] = TutorialHint(canvas, "hithelpPanel", null, OfflineTexts.HitHelp, OfflineTexts.Ok,
            () => call(g => g.HitHelpOkClicked()), HintAboveTable);
        Hints["opponentHithelpPanel"] = TutorialHint(canvas, "opponentHithelpPanel", null, OfflineTexts.OpponentHitHelp, OfflineTexts.Ok,
            () => call(g => g.OpponentHitClicked()), HintAboveTable);
        Hints["dealDialog"] = TutorialHint(canvas, "dealDialog", null, OfflineTexts.DealDialog, OfflineTexts.Ok,
            () => call(g => g.OKDealDialogClick()), 350);
    }

    /// <summary>Where the in-match hints sit: over the computer's row, so the card on the table stays in sight.</summary>
    private const float HintAboveTable = 690f;

    /// <summary>One card of each colour, strongest first, as the card help shows them.</summary>
    private static readonly Picture[] SuitSamples =
    [
        CardPictures.Face(Suit.SPADE, CardValue.ACE),
        CardPictures.Face(Suit.HEART, CardValue.KING),
        CardPictures.Face(Suit.CLUB, CardValue.QUEEN),
        CardPictures.Face(Suit.DIAMOND, CardValue.TEN),
    ];

    /// <summary>
    /// A tutorial card: optional title, text, a row of pictures and one button, hidden until opened.
    /// The children are named Box/Text and Box/Ok like every hint, so scripts and the controller find them.
    /// </summary>
    private static Node TutorialHint(Node canvas, string name, string? title, string text, string button, Action onClick,
        float y, bool dim = true, Picture[]? pictures = null)
    {
        var root = UiKit.ModalRoot(canvas, name, dim);
        // A title adds 90 units and pictures add 220 to the basic 540: the intro, with both, is
        // 850 high, while a plain hint stays at 540.
        var titled = title != null ? 90f : 0f;
        var pictured = pictures is { Length: > 0 } ? 220f : 0f;
        // Room for the text block above the pictures, with a small gap between them.
        var height = 540f + titled + pictured;
        var box = UiKit.Rect(root, "Box", Centre, new Vector2(0, y), new Vector2(900, height));
        UiKit.Panel(box, UiKit.PanelColor, 40, UiKit.Accent);
        if (title != null)
            UiKit.Label(box, "Title", title, 62, new Vector2(0.5f, 1f), new Vector2(0, -70), new Vector2(820, 90), colour: UiKit.Accent).bold = true;
        // The 150 is half the text's height, which puts its top 40 units below the box's top, or
        // 130 with a title. The offset is therefore −190 or −280.
        UiKit.Label(box, "Text", text, 48, new Vector2(0.5f, 1f), new Vector2(0, -40 - titled - 150), new Vector2(820, 300));
        if (pictures is { Length: > 0 })
        {
            // The row fills 200 to 400 units above the box's bottom edge. The text ends at 420
            // with or without a title, because the height grows by the same amounts.
            var row = UiKit.Rect(box, "Pictures", new Vector2(0.5f, 0f), new Vector2(0, 300), new Vector2(820, 200));
            const float step = 150f;
            for (var i = 0; i < pictures.Length; i++)
            {
                // Centres the row for any count: three pictures stand at −150, 0 and 150, four at
                // −225, −75, 75 and 225. Dividing by 2f matters, as whole-number division would
                // push an even count off centre.
                var x = (i - (pictures.Length - 1) / 2f) * step;
                UiKit.Image(row, $"Picture{i}", pictures[i], Centre, new Vector2(x, 0), new Vector2(130, 182)).raycastTarget = false;
            }
        }
        UiKit.Button(box, "Ok", button, new Vector2(0.5f, 0f), new Vector2(0, 90), new Vector2(320, 120), UiKit.ButtonGreen, onClick);
        // Hidden from the start; GameManager opens each hint when its moment comes.
        root.SetActive(false);
        return root;
    }
}
