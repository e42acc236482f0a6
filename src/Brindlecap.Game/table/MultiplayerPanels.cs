/*
 * Builds the table's UI in code and keeps what must be reached later in two dictionaries keyed by
 * name. Build runs four private builders on one instance, and Wire then copies the finished
 * references into a PhotonManager. Clicks never hold a manager: a handler passes an action to the
 * call delegate given to Build, which decides which manager it runs on. ShowMoreGames,
 * ShowResultsShare and ArrangeResults later move and resize nodes the builders made, so their
 * numbers have to agree with the offsets used there.
 */
using System.Numerics;
using Brindlecap.Engine.Graphics;
using Brindlecap.Engine.Scene;
using Brindlecap.Engine.Ui;
using Brindlecap.Game.content;
using T = Brindlecap.Game.table.MultiplayerTexts;

namespace Brindlecap.Game.table;

/// <summary>The table's buttons, overlays and dialogs.</summary>
public sealed class MultiplayerPanels
{
    /// <summary>
    /// Anchors are fractions of the parent with Y pointing up, and offsets run from the anchor. A
    /// child of Top therefore needs a negative Y to lie inside its parent, and a child of Bottom a
    /// positive one.
    /// </summary>
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);

    /// <summary>How far SHARE and HOME stand either side of the results' middle.</summary>
    private const float ResultsRowX = 150f;
    /// <summary>
    /// Height with three rows and PLAY AGAIN both present; ArrangeResults only subtracts from it.
    /// </summary>
    private const float ResultsBoxHeight = 1260f;
    /// <summary>
    /// Row middles fall at -250, -440 and -630. Rows are 170 high, so a step of 190 leaves a gap of
    /// 20.
    /// </summary>
    private const float ResultsRowStep = 190f;
    /// <summary>
    /// Measured from the box's top to the middle of the own result. The third row ends at -715 and
    /// this 130-high strip starts at -750, which leaves 35 between them.
    /// </summary>
    private const float OwnResultY = -815f;
    /// <summary>PLAY AGAIN's height and the gap under it.</summary>
    private const float ReplayRowHeight = 175f;
    /// <summary>
    /// Keys are chosen here and can differ from the node's own name: "moreGames" is a node called
    /// "More". Reading a key that no builder has stored throws KeyNotFoundException.
    /// </summary>
    private readonly Dictionary<string, Node> _nodes = [];
    /// <summary>
    /// Separate from the nodes because a key may stand in both: "ownResult" is the coloured strip
    /// in _nodes and the text inside it here. Likewise "quitButton" here is the caption of the quit
    /// dialog's confirm button, not the close icon in the top bar.
    /// </summary>
    private readonly Dictionary<string, Label> _labels = [];
    /// <summary>
    /// These fields are null until the builders have run. The private constructor makes Build the
    /// way to get an instance, so callers outside do not meet the nulls.
    /// </summary>
    private Button _start = null!;
    private Animator _toast = null!, _waiting = null!;
    private readonly PlayerRank[] _rows = new PlayerRank[3];

    private MultiplayerPanels() { }

    /// <summary>A panel or control by the name the scene gives it, for tests and the autopilot.</summary>
    public Node this[string name] => _nodes[name];

    public static MultiplayerPanels Build(Node canvas, Action<Action<PhotonManager>> call)
    {
        // All four builders must finish before Wire is called, since it reads keys from each of
        // them.
        var p = new MultiplayerPanels();
        p.BuildTable(canvas, call);
        p.BuildWaiting(canvas, call);
        p.BuildDialogs(canvas, call);
        p.BuildResults(canvas, call);
        return p;
    }

    /// <summary>
    /// Each name is looked up with the throwing indexer, so renaming or dropping a key in a builder
    /// fails here, with the fields above that line already assigned. Keep the two sides in step.
    /// </summary>
    public void Wire(PhotonManager pm)
    {
        pm.pushButton = _nodes["pushButton"];
        pm.dealMessage = _labels["dealMessage"];
        pm.dealAnimator = _toast;
        pm.waitingAnimator = _waiting;
        pm.waitingAnimatorMessage = _labels["waitingMessage"];
        pm.searchingPanel = _nodes["searchingPanel"];
        pm.searchingMessage = _labels["searchingMessage"];
        pm.sharePanel = _nodes["sharePanel"];
        pm.shareCodeLabel = _labels["shareCode"];
        pm.startButton = _start;
        pm.quitPanel = _nodes["quitPanel"];
        pm.quitTitle = _labels["quitTitle"];
        pm.quitSubText = _labels["quitSub"];
        pm.quitButtonLabel = _labels["quitButton"];
        pm.menuPanel = _nodes["menuPanel"];
        pm.menuQuitLabel = _labels["menuQuit"];
        pm.roomJoinFailedPanel = _nodes["roomJoinFailedPanel"];
        pm.noInternetPanel = _nodes["noInternetPanel"];
        pm.gameEndedPanel = _nodes["gameEndedPanel"];
        pm.winView = _nodes["winView"];
        pm.winParticle = _nodes["winParticle"];
        pm.continuePanel = _nodes["continuePanel"];
        pm.gameOverView = _nodes["gameOverView"];
        // The array itself is handed over, not a copy. Index 0 is the row named rank1.
        pm.playerNames = _rows;
        pm.thirdRankPlayer = _nodes["thirdRankPlayer"];
        pm.ownResult = _labels["ownResult"];
        pm.ShareButton = _nodes["shareButton"];
        pm.replayButton = _nodes["replayButton"];
        pm.drawView = _nodes["drawView"];
        pm.chatButton = _nodes["chatButton"];
        pm.timerLabel = _labels["timer"];
        // Gives the manager access to the layout methods below as well as to the single controls.
        pm.Panels = this;
    }

    /// <summary>The table menu's MORE GAMES entry shows only when there is an address to open; the box closes up without it.</summary>
    public void ShowMoreGames(bool shown)
    {
        var more = _nodes["moreGames"];
        more.SetActive(shown);
        var cancel = _nodes["menuCancel"];
        // The menu's buttons stand 115 apart, at -140, -255 and -370. Without MORE GAMES, Cancel
        // moves up into the free slot at -255.
        cancel.LocalPosition = cancel.LocalPosition with { Y = shown ? -370 : -255 };
        // The box loses the same 115 in height, so the margin under Cancel stays 40 in both forms.
        if (cancel.Parent?.GetComponent<UiRect>() is { } box)
            box.size = box.size with { Y = shown ? 460 : 345 };
        // The position is the box's middle, so it has to rise by half the lost height to keep the
        // top edge still: -330 + 230 and -272.5 + 172.5 both give -100. Changing the size alone
        // would pull the box away from its button.
        if (cancel.Parent is { } boxNode)
            boxNode.LocalPosition = boxNode.LocalPosition with { Y = shown ? -330 : -272.5f };
    }

    /// <summary>SHARE and HOME share the results' bottom row; HOME takes its middle when SHARE is hidden.</summary>
    public void ShowResultsShare(bool shown)
    {
        _nodes["shareButton"].SetActive(shown);
        var home = _nodes["homeButton"];
        // Both positions are offsets from the bottom middle of the box, so 0 centres HOME.
        home.LocalPosition = home.LocalPosition with { X = shown ? ResultsRowX : 0 };
    }

    /// <summary>
    /// The results box closes up around what it shows: without a third row the own result moves up a row, and
    /// without PLAY AGAIN the bottom row follows it, with the same spacing as the full box.
    /// </summary>
    public void ArrangeResults(bool thirdRow, bool replay)
    {
        var own = _nodes["ownResult"];
        // Without a third row this gives -815 + 190 = -625, almost exactly where that row stood.
        // The row and PLAY AGAIN are not switched on or off here, so their visibility must be set
        // to match the arguments.
        own.LocalPosition = own.LocalPosition with { Y = thirdRow ? OwnResultY : OwnResultY + ResultsRowStep };
        // With neither the third row nor PLAY AGAIN the height is 1260 - 190 - 175 = 895. The
        // buttons are anchored to the bottom edge and follow it up, which keeps 30 between the own
        // result and the button below it in all four combinations.
        if (own.Parent?.GetComponent<UiRect>() is { } box)
            box.size = box.size with { Y = ResultsBoxHeight - (thirdRow ? 0 : ResultsRowStep) - (replay ? 0 : ReplayRowHeight) };
    }

    private void BuildTable(Node canvas, Action<Action<PhotonManager>> call)
    {
        var bar = UiKit.Rect(canvas, "TopBar", Top, new Vector2(0, -60), new Vector2(1080, 120));
        var close = UiKit.Rect(bar, "quitButton", new Vector2(0f, 0.5f), new Vector2(70, 0), new Vector2(90, 90));
        close.AddComponent<UiImage>(i => i.picture = Pictures.CloseIcon);
        close.AddComponent<Button>(b => b.AddListener(() => call(p => p.QuitGame())));
        _nodes["menuButton"] = UiKit.Button(bar, "menuButton", T.MenuTitle.ToUpperInvariant(), new Vector2(1f, 0.5f), new Vector2(-90, 0), new Vector2(150, 80),
            UiKit.ButtonGrey, () => call(p => p.OnMenuClick()), 34).node;
        _nodes["pushButton"] = UiKit.Button(canvas, "pushButton", T.Deal, Bottom, new Vector2(0, 110), new Vector2(340, 130),
            UiKit.ButtonGreen, () => call(p => p.PushCard()), 62).node;
        _nodes["pushButton"].SetActive(false);
        _nodes["chatButton"] = UiKit.Button(canvas, "chatButton", "...", new Vector2(1f, 0f), new Vector2(-90, 95), new Vector2(110, 110),
            UiKit.ButtonBlue, () => call(p => p.OnClickSendMessage()), 56).node;
        _nodes["chatButton"].SetActive(false);
        _labels["timer"] = UiKit.Label(canvas, "timer", "", 24, new Vector2(0f, 1f), new Vector2(150, -150), new Vector2(280, 70),
            TextAnchor.UpperLeft, new Color(255, 255, 255, 90));
        // The seconds label is for diagnosis only; the turn ring is what the player sees.
        _labels["timer"].node.SetActive(false);

        // Below the side seats and above the hand, so a message never hides a name or a card count.
        var toastRoot = UiKit.Rect(canvas, "Toast", Centre, new Vector2(0, MultiplayerLayout.MessageY), new Vector2(980, 170));
        UiKit.Panel(toastRoot, new Color(0, 0, 0, 190), 30).raycastTarget = false;
        _labels["dealMessage"] = UiKit.Label(toastRoot, "dealMessage", "", 44, Centre, Vector2.Zero, new Vector2(920, 150));
        // The toast is hidden by a transparent tint and its node stays active; the "move" trigger
        // makes it visible.
        toastRoot.Tint = Color.White.WithAlpha(0);
        _toast = toastRoot.AddComponent<Animator>();
        _toast.OnTrigger("move", MultiplayerLayout.ToastSeconds, t =>
        {
            // t is the played fraction of ToastSeconds. The toast fades in over the first 8
            // percent, about 0.26 s of 3.2 s, holds, and fades out over the last 15 percent, about
            // 0.48 s; t = 0.925 gives 0.5. It has to end at 0, because nothing else hides it.
            var alpha = t < 0.08f ? t / 0.08f : t > 0.85f ? (1 - t) / 0.15f : 1f;
            toastRoot.Tint = Color.White.WithAlpha(Math.Clamp(alpha, 0f, 1f));
        });
    }

    private void BuildWaiting(Node canvas, Action<Action<PhotonManager>> call)
    {
        // Between the card slots and the hand, and narrow enough to clear the side seats.
        var searching = UiKit.Rect(canvas, "searchingPanel", Centre, new Vector2(0, 150), new Vector2(720, 230));
        UiKit.Panel(searching, new Color(0, 0, 0, 150), 30).raycastTarget = false;
        UiKit.Label(searching, "Title", T.SearchingTitle, 44, Top, new Vector2(0, -50), new Vector2(680, 70), colour: UiKit.Accent);
        _labels["searchingMessage"] = UiKit.Label(searching, "searchingMessage", T.SearchingForPlayers, 48, Centre, new Vector2(0, -25), new Vector2(680, 110));
        // Left active, unlike the share panel below.
        _nodes["searchingPanel"] = searching;

        var waiting = UiKit.Rect(canvas, "waitingOverlay", Centre, new Vector2(0, MultiplayerLayout.MessageY), new Vector2(820, 150));
        UiKit.Panel(waiting, new Color(0, 0, 0, 170), 30).raycastTarget = false;
        _labels["waitingMessage"] = UiKit.Label(waiting, "waitingMessage", T.SearchingForPlayers, 44, Centre, Vector2.Zero, new Vector2(780, 130));
        waiting.Tint = Color.White.WithAlpha(0);
        _waiting = waiting.AddComponent<Animator>();
        // The "stay" flag governs this overlay, so it has no timed end like the toast. Both stand
        // at MessageY and would cover each other if shown together.
        _waiting.OnBool("stay", 0.25f, t => waiting.Tint = Color.White.WithAlpha(t), 0.25f);

        // Below the searching panel, never over it, and above the start button.
        var share = UiKit.Rect(canvas, "sharePanel", Centre, new Vector2(0, -250), new Vector2(820, 420));
        UiKit.Panel(share, UiKit.PanelColor, 40, UiKit.Accent);
        UiKit.Label(share, "Title", T.ShareTitle, 44, Top, new Vector2(0, -50), new Vector2(760, 70));
        _labels["shareCode"] = UiKit.Label(share, "shareCode", "", 120, Centre, new Vector2(0, 40), new Vector2(760, 150), colour: UiKit.Accent);
        UiKit.Label(share, "Hint", T.ShareHint, 34, Centre, new Vector2(0, -50), new Vector2(760, 60));
        UiKit.Button(share, "shareCodeButton", T.ShareButton, Bottom, new Vector2(-195, 80), new Vector2(370, 110), UiKit.ButtonBlue,
            () => call(p => p.ShareRoomCode()), 40);
        UiKit.Button(share, "shareFacebookButton", T.ShareFacebookButton, Bottom, new Vector2(195, 80), new Vector2(370, 110),
            new Color(66, 103, 178), () => call(p => p.ShareMatchCodeFacebook()), 40);
        share.SetActive(false);
        _nodes["sharePanel"] = share;
        // The Button component is kept as well as its node, because Wire hands over the component
        // itself.
        _start = UiKit.Button(canvas, "startButton", T.Start, Bottom, new Vector2(0, 330), new Vector2(380, 130), UiKit.ButtonGreen,
            () => call(p => p.PlayWithFriends()), 60);
        _nodes["startButton"] = _start.node;
    }

    private void BuildDialogs(Node canvas, Action<Action<PhotonManager>> call)
    {
        // The root is what gets registered, so showing or hiding it takes the box and its contents
        // along.
        var (quit, quitBox) = UiKit.Modal(canvas, "quitPanel", new Vector2(880, 560));
        _labels["quitTitle"] = UiKit.Label(quitBox, "Title", T.QuitTitleFinished, 50, Top, new Vector2(0, -110), new Vector2(800, 140));
        _labels["quitSub"] = UiKit.Label(quitBox, "Sub", "", 38, Centre, new Vector2(0, 10), new Vector2(800, 80), colour: UiKit.Accent);
        var ok = UiKit.Button(quitBox, "Ok", T.QuitButtonFinished, Bottom, new Vector2(-190, 100), new Vector2(320, 120), new Color(200, 60, 50),
            () => call(p => p.QuitOkClicked()));
        // The caption is found by its child name "Text". If UiKit named it otherwise, the build
        // would fail here with a null reference.
        _labels["quitButton"] = ok.node.Find("Text")!.GetComponent<Label>()!;
        UiKit.Button(quitBox, "Cancel", T.Cancel, Bottom, new Vector2(190, 100), new Vector2(320, 120), UiKit.ButtonGrey,
            () => call(p => p.QuitCancelClicked()));
        _nodes["quitPanel"] = quit;

        // The table menu drops from its button and leaves the table in view; a touch beside its box closes it.
        var menu = UiKit.ModalRoot(canvas, "menuPanel", dim: false);
        // Spans 100 to 560 below the canvas's top, so it begins at the lower edge of the menu
        // button. ShowMoreGames repeats this position and height for its full form; change them
        // together.
        var menuBox = UiKit.Rect(menu, "Box", new Vector2(1f, 1f), new Vector2(-250, -330), new Vector2(440, 460));
        UiKit.Panel(menuBox, UiKit.PanelColor, 30, UiKit.Accent);
        UiKit.Label(menuBox, "Title", T.MenuTitle, 44, Top, new Vector2(0, -45), new Vector2(400, 70));
        var menuQuit = UiKit.Button(menuBox, "Quit", T.QuitButtonFinished, Top, new Vector2(0, -140), new Vector2(360, 100),
            new Color(200, 60, 50), () => call(p => p.OnMenuQuitClick()), 44);
        _labels["menuQuit"] = menuQuit.node.Find("Text")!.GetComponent<Label>()!;
        _nodes["moreGames"] = UiKit.Button(menuBox, "More", T.OtherGame, Top, new Vector2(0, -255), new Vector2(360, 100), UiKit.ButtonBlue,
            () => call(p => p.LaunchFerrowick()), 40).node;
        _nodes["menuCancel"] = UiKit.Button(menuBox, "Cancel", T.Cancel, Top, new Vector2(0, -370), new Vector2(360, 100), UiKit.ButtonGrey,
            () => call(p => p.OnMenuCancelClick()), 40).node;
        menu.SetActive(false);
        _nodes["menuPanel"] = menu;

        // Nothing is retried after a failed join, so its OK leads back to the menu instead of an endless search.
        _nodes["roomJoinFailedPanel"] = UiKit.Hint(canvas, "roomJoinFailedPanel", T.RoomJoinFailed, T.Ok, () => call(p =>
        {
            p.CloseRoomJoinFailedPanel();
            p.GoBackToMenu();
        }));
        var (noNet, noNetBox) = UiKit.Modal(canvas, "noInternetPanel", new Vector2(880, 520));
        UiKit.Label(noNetBox, "Text", T.NoConnection, 48, Centre, new Vector2(0, 80), new Vector2(800, 200));
        UiKit.Button(noNetBox, "Ok", T.Ok, Bottom, new Vector2(-190, 100), new Vector2(320, 120), UiKit.ButtonGreen, () => call(p => p.NoInternetOkClicked()));
        UiKit.Button(noNetBox, "Offline", T.PlayPractice, Bottom, new Vector2(190, 100), new Vector2(320, 120), UiKit.ButtonBlue,
            () => call(p => p.NoInternetOfflineClicked()), 44);
        _nodes["noInternetPanel"] = noNet;
        // HOME here runs the same handler as OK in the no-internet dialog, so a change to
        // NoInternetOkClicked affects both.
        _nodes["gameEndedPanel"] = UiKit.Hint(canvas, "gameEndedPanel", T.GameEnded, T.Home, () => call(p => p.NoInternetOkClicked()));
    }

    private void BuildResults(Node canvas, Action<Action<PhotonManager>> call)
    {
        var win = UiKit.Rect(canvas, "winView", Centre, new Vector2(0, 200), new Vector2(760, 200));
        UiKit.Panel(win, new Color(0, 0, 0, 160), 40, UiKit.Accent).raycastTarget = false;
        UiKit.Label(win, "Text", T.YouFinished, 72, Centre, Vector2.Zero, new Vector2(720, 160), colour: UiKit.Accent).bold = true;
        win.SetActive(false);
        _nodes["winView"] = win;
        var particle = UiKit.Stretch(canvas, "winParticle");
        particle.AddComponent<ConfettiEffect>();
        particle.SetActive(false);
        _nodes["winParticle"] = particle;

        var (cont, contBox) = UiKit.Modal(canvas, "continuePanel", new Vector2(880, 520));
        UiKit.Label(contBox, "Text", T.ContinueTitle, 48, Top, new Vector2(0, -120), new Vector2(800, 160));
        UiKit.Button(contBox, "Watch", T.Continue, Bottom, new Vector2(-190, 200), new Vector2(320, 110), UiKit.ButtonGreen, () => call(p => p.WinPanelOKClicked()));
        // ShareScore also serves the SHARE button of the results box.
        UiKit.Button(contBox, "Share", T.Share, Bottom, new Vector2(190, 200), new Vector2(320, 110), UiKit.ButtonBlue, () => call(p => p.ShareScore()));
        UiKit.Button(contBox, "Leave", T.Leave, Bottom, new Vector2(0, 75), new Vector2(320, 100), UiKit.ButtonGrey, () => call(p => p.LeaveAndGoHome()), 44);
        _nodes["continuePanel"] = cont;

        var (over, overBox) = UiKit.Modal(canvas, "gameOverView", new Vector2(900, ResultsBoxHeight));
        UiKit.Label(overBox, "Title", T.Results, 72, Top, new Vector2(0, -90), new Vector2(820, 120), colour: UiKit.Accent).bold = true;
        for (var r = 0; r < 3; r++)
        {
            var row = UiKit.Rect(overBox, $"rank{r + 1}", Top, new Vector2(0, -250 - r * ResultsRowStep), new Vector2(780, 170));
            UiKit.Panel(row, new Color(255, 255, 255, 20), 24).raycastTarget = false;
            // Medals needs at least three entries, one for each row.
            UiKit.Image(row, "medal", TablePictures.Medals[r], new Vector2(0f, 0.5f), new Vector2(70, 0), new Vector2(90, 90)).raycastTarget = false;
            var photo = UiKit.Image(row, "photo", null, new Vector2(0f, 0.5f), new Vector2(210, 0), new Vector2(130, 130));
            photo.raycastTarget = false;
            var name = UiKit.Label(row, "name", "", 50, new Vector2(0f, 0.5f), new Vector2(520, 0), new Vector2(440, 120), TextAnchor.MiddleLeft);
            // Name and photo start empty; the manager fills them through the array it got from
            // Wire.
            _rows[r] = new PlayerRank { playerName = name, playerPhoto = photo };
            // Only this row is registered, as it is the one ArrangeResults can do without.
            if (r == 2)
                _nodes["thirdRankPlayer"] = row;
        }
        var own = UiKit.Rect(overBox, "ownResult", Top, new Vector2(0, OwnResultY), new Vector2(780, 130));
        _nodes["ownResult"] = own;
        UiKit.Panel(own, new Color(255, 214, 64, 40), 24, UiKit.Accent).raycastTarget = false;
        _labels["ownResult"] = UiKit.Label(own, "Text", "", 40, Centre, Vector2.Zero, new Vector2(740, 120));
        // Anchored to the bottom, so it moves with the edge when the box shrinks. It reaches 350
        // up from there, while the row of SHARE and HOME ends at 175.
        _nodes["replayButton"] = UiKit.Button(overBox, "Replay", T.Replay, Bottom, new Vector2(0, 290), new Vector2(500, 120), UiKit.ButtonGreen,
            () => call(p => p.Replay())).node;
        _nodes["shareButton"] = UiKit.Button(overBox, "Share", T.Share, Bottom, new Vector2(-ResultsRowX, 120), new Vector2(260, 110), UiKit.ButtonBlue,
            () => call(p => p.ShareScore())).node;
        _nodes["homeButton"] = UiKit.Button(overBox, "Home", T.Home, Bottom, new Vector2(ResultsRowX, 120), new Vector2(260, 110), UiKit.ButtonGrey,
            () => call(p => p.GoBackToMenu())).node;
        _nodes["gameOverView"] = over;

        var draw = UiKit.Hint(canvas, "drawView", T.Draw, T.Home, () => call(p => p.GoBackToMenu()));
        _nodes["drawView"] = draw;
    }
}
