/*
 * Assembles the practice table in code and returns its controller. Build makes the camera setting,
 * deck, columns, computer's row and canvas first, because the GameManager added at the end is
 * given references to them. The buttons are created before that controller, so they reach it
 * through the local Call function when pressed. BuildTableUi returns its pieces in a TableUi
 * record, while the dialogs assign themselves through Wire.
 */
using System.Numerics;
using Brindlecap.Engine.Audio;
using Brindlecap.Engine.Graphics;
using Brindlecap.Engine.Scene;
using Brindlecap.Engine.Ui;
using Brindlecap.Game.content;
using Brindlecap.Game.core;
using static Brindlecap.Game.practice.OfflineLayout;

namespace Brindlecap.Game.practice;

/// <summary>Builds the "offline" scene: the practice table, its panels and the controller.</summary>
public static class OfflineScene
{
    /// <summary>
    /// ReplayClicked loads this scene by the same literal name, so the two must stay equal.
    /// </summary>
    public const string Name = "offline";

    /// <summary>
    /// Anchors are fractions of the parent, from (0, 0) at the bottom left to (1, 1) at the top
    /// right.
    /// </summary>
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);
    private static readonly Vector2 TopLeft = new(0f, 1f);
    private static readonly Vector2 BottomLeft = new(0f, 0f);

    public static GameManager Build(World world)
    {
        world.Camera.orthographicSize = CameraSize;
        world.Camera.Background = new Color(12, 56, 38);
        SceneObjects.Backdrop(world, DesignWidth);

        SceneObjects.Sprite(world, "Felt", null, new Vector3(0, 0, 100), new Vector2(16, 11), Pictures.Felt);
        var cards = SceneObjects.BuildDeck(world, CardSize);

        // The index is cast to Suit for the node's name, while the columns are handed to the
        // controller by position further down. ColumnX must keep its four entries in spade, heart,
        // club, diamond order for both to agree.
        var columns = ColumnX.Select((x, i) => world.CreateNode(((Suit)i).ToString().ToLowerInvariant() + "Container", null, new Vector3(x, ColumnY, 0))).ToArray();
        var glow = SceneObjects.Sprite(world, "Glow", null, OfflineLayout.Glow, GlowSize, Pictures.Glow);
        glow.SetActive(false);

        var moveContainer = world.CreateNode("moveContainer");
        var slide = moveContainer.AddComponent<Animator>();
        // Moves the container with the animation's progress t: halfway through, at 0.5, it stands
        // 3.5 units to the right.
        slide.OnBool("slide", SlideSeconds, t => moveContainer.LocalPosition = new Vector3(t * SlideDistance, 0, 0));

        var row = world.CreateNode("defaultCards", null, ComputerRow);
        var rowImages = new Node[ComputerRowImages];
        for (var i = 0; i < rowImages.Length; i++)
        {
            // Centres the row: with ten backs the first stands at −1.62 and the last at 1.62. They
            // are 0.62 wide but only 0.36 apart, so they overlap, and the small z step gives each
            // its own depth.
            var x = (i - (rowImages.Length - 1) / 2f) * ComputerRowStep;
            rowImages[i] = SceneObjects.Sprite(world, $"back{i}", row, new Vector3(x, 0, -i * 0.01f), CardSize * ComputerRowScale, CardPictures.Back);
        }
        row.SetActive(false);

        var canvas = UiKit.Canvas(world);
        var canvasScale = canvas.AddComponent<Animator>();
        canvas.AddComponent<Brindlecap.Game.menu.KvCanvas>();
        var gmNode = world.CreateNode("GameManager");
        var click = gmNode.AddComponent<AudioSource>(a => a.clip = SceneObjects.SelectClick);

        // Call captures this variable rather than its present value, so buttons built now find the
        // controller assigned later. It must not run before that assignment.
        GameManager? gm = null;
        void Call(Action<GameManager> a) => a(gm!);

        var ui = BuildTableUi(canvas, Call);
        var panels = BuildPanels(canvas, Call);

        // The callback fills in the references the controller's Awake and Start rely on, such as
        // the panels and the results buttons.
        gm = gmNode.AddComponent<GameManager>(g =>
        {
            g.cards = cards;
            g.spadeContainer = columns[0];
            g.heartContainer = columns[1];
            g.clubesContainer = columns[2];
            g.diamondContainer = columns[3];
            // This node and the two after it have no picture; they mark positions for the flying
            // cards.
            g.cardDesitnation = world.CreateNode("cardDesitnation", null, UserCardRest);
            g.computerCardLocation = world.CreateNode("computerCardLocation", null, ComputerCardRest);
            g.computerCardStartLocation = world.CreateNode("computerCardStartLocation", null, ComputerCardStart);
            g.moveContainer = moveContainer;
            g.animator = slide;
            g.defaultCards = rowImages;
            g.compCardRow = row;
            g.cardHolder = ui.CardHolder;
            g.closeButton = ui.CloseButton;
            g.enabledColor = EnabledTint;
            g.disabledColor = DisabledTint;
            g.arrowImage = ui.Arrow;
            g.canvasScaleAnimator = canvasScale;
            g.clickSource = click;
            g.pushButton = ui.PushButton;
            g.glow = glow;
            g.dealMessage = ui.Toast;
            g.dealAnimator = ui.ToastAnimator;
            g.profilePic = ui.ProfilePic;
            g.computerCardCount = ui.ComputerCount;
            // The stored "avatar" number indexes this list, so its order decides which picture a
            // saved choice shows.
            g.avatars = Avatars.All;
            panels.Wire(g);
        });
        return gm;
    }

    private sealed record TableUi(Node PushButton, Node Arrow, Label Toast, Animator ToastAnimator, UiImage ProfilePic,
        Node CardHolder, Node CloseButton, Label ComputerCount);

    private static TableUi BuildTableUi(Node canvas, Action<Action<GameManager>> call)
    {
        var topBar = UiKit.Rect(canvas, "TopBar", Top, new Vector2(0, -75), new Vector2(1080, 150));
        var close = UiKit.Rect(topBar, "closeButton", new Vector2(0f, 0.5f), new Vector2(80, 0), new Vector2(100, 100));
        close.AddComponent<UiImage>(i => i.picture = Pictures.CloseIcon);
        close.AddComponent<Button>(b => b.AddListener(() => call(g => g.showQuitDialog())));
        close.SetActive(false);
        // The computer uses the ninth avatar, so the list needs at least nine entries.
        UiKit.Image(topBar, "ComputerAvatar", Avatars.All[8], new Vector2(1f, 0.5f), new Vector2(-80, 0), new Vector2(110, 110));
        UiKit.Label(topBar, "ComputerName", OfflineTexts.ComputerName, 40, new Vector2(1f, 0.5f), new Vector2(-250, 14),
            new Vector2(220, 60), TextAnchor.MiddleRight);
        var count = UiKit.Label(topBar, "computerCardCount", "", 32, new Vector2(1f, 0.5f), new Vector2(-250, -34),
            new Vector2(220, 46), TextAnchor.MiddleRight, new Color(200, 210, 220));

        var holder = UiKit.Rect(canvas, "cardHolder", Bottom, new Vector2(0, 120), new Vector2(1080, 240));
        holder.SetActive(false);
        var profile = UiKit.Image(holder, "profilePic", null, new Vector2(0f, 0.5f), new Vector2(100, 0), new Vector2(130, 130));
        // The player's avatar is filled in once the match starts; any of them may be it.
        profile.upcomingPictures = Avatars.All;

        // Only the node is kept, since the controller just shows and hides the button.
        var push = UiKit.Button(canvas, "pushButton", OfflineTexts.Deal, Bottom, new Vector2(0, 120), new Vector2(360, 140),
            UiKit.ButtonGreen, () => call(g => g.pushUserCard()), 64).node;
        push.SetActive(false);
        // At −270 and 110 wide, the arrow ends at −215, 35 units left of the DEAL button's edge at
        // −180.
        var arrow = UiKit.Image(canvas, "arrowImage", Pictures.ArrowRight, Bottom, new Vector2(-270, 120), new Vector2(110, 82)).node;
        arrow.AddComponent<Bobber>();
        arrow.SetActive(false);

        var toastRoot = UiKit.Rect(canvas, "Toast", Centre, new Vector2(0, ToastY), new Vector2(980, 170));
        UiKit.Panel(toastRoot, new Color(0, 0, 0, 190), 30).raycastTarget = false;
        var toast = UiKit.Label(toastRoot, "dealMessage", "", 46, Centre, Vector2.Zero, new Vector2(920, 150));
        // Hidden by transparency instead of being switched off, so the node stays active for its
        // animator.
        toastRoot.Tint = Color.White.WithAlpha(0);
        var toastAnimator = toastRoot.AddComponent<Animator>();
        toastAnimator.OnTrigger("move", ToastSeconds, t =>
        {
            // Fades in over the first 8% of the 3.2 s, about 0.26 s, and out over the last 15%,
            // about 0.48 s. At t = 0.04 the alpha is 0.5, and between the fades it is 1.
            var alpha = t < 0.08f ? t / 0.08f : t > 0.85f ? (1 - t) / 0.15f : 1f;
            toastRoot.Tint = Color.White.WithAlpha(Math.Clamp(alpha, 0f, 1f));
            // Rises from 60 to 90 units during the fade-in, then stays there.
            toastRoot.LocalPosition = new Vector3(0, ToastY - 30 + 30 * Math.Min(1f, t / 0.08f), 0);
        });
        return new TableUi(push, arrow, toast, toastAnimator, profile, holder, close, count);
    }

    private static OfflinePanels BuildPanels(Node canvas, Action<Action<GameManager>> call) => OfflinePanels.Build(canvas, call);
}
