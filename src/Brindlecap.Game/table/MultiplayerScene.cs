/*
 * Assembles the table in one pass: first the world nodes (felt, deck, suit columns, sweep
 * container, card slots), then the canvas with its five seat views and the panels, and last the
 * PhotonManager that is handed them. The panels exist before the manager does, so their callbacks
 * reach it through a local helper that looks it up when it is called. A seat is split in two, its
 * UI on the canvas and its card slot in the world, and one index joins them. Seat 0 is the local
 * player's.
 */
using System.Numerics;
using Brindlecap.Engine.Audio;
using Brindlecap.Engine.Graphics;
using Brindlecap.Engine.Scene;
using Brindlecap.Engine.Ui;
using Brindlecap.Game.content;
using Brindlecap.Game.core;
using Brindlecap.Game.social;
using Microsoft.Extensions.Logging;
using static Brindlecap.Game.table.MultiplayerLayout;

namespace Brindlecap.Game.table;

/// <summary>Builds the "multiplayer" scene: the table, the five seats, the panels and the controller.</summary>
public static class MultiplayerScene
{
    public const string Name = "multiplayer";

    /// <summary>How long a speech bubble shows a message, its fade included.</summary>
    public const float BubbleSeconds = 3f;

    /// <summary>
    /// As an anchor this is the middle of the parent, so a child with a zero offset sits centred on
    /// its panel.
    /// </summary>
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>The bot roster: names and avatars of our own.</summary>
    public static readonly OfflinePlayer[] Roster =
    [
        new("Mira", 0), new("Tobin", 1), new("Odile", 2), new("Kasimir", 3), new("Juno", 4), new("Ansel", 5), new("Wren", 6),
    ];

    /// <summary>Builds the table; null when the world has no room network to play on.</summary>
    public static PhotonManager? Build(World world)
    {
        // Checked before any node is created, so a world without services is left as it was.
        if (TableServices.Of(world) is not { } services)
        {
            world.Log.LogError("The table needs a room network; none is set up in this world");
            return null;
        }
        world.Camera.orthographicSize = CameraSize;
        world.Camera.Background = Felt;
        SceneObjects.Backdrop(world, DesignWidth);
        SceneObjects.Sprite(world, "Felt", null, new Vector3(0, 0, 100), new Vector2(16, 11), Pictures.Felt);
        var cards = SceneObjects.BuildDeck(world, CardSize, "card");
        // The nodes are named after Suit values 0 to 3, while the wiring below hands them out as
        // spade, heart, club and diamond. ColumnX, the enum and that wiring must therefore keep
        // one order.
        var columns = ColumnX.Select((x, i) => world.CreateNode(((Suit)i).ToString().ToLowerInvariant() + "Container", null, new Vector3(x, ColumnY, 0))).ToArray();
        var glow = SceneObjects.Sprite(world, "Glow", null, MultiplayerLayout.Glow, GlowSize, Pictures.Glow);
        glow.SetActive(false);
        var moveContainer = world.CreateNode("moveContainer");
        var sweep = moveContainer.AddComponent<Animator>();
        // The position is computed from t, not added to, so repeated sweeps do not drift: t = 0
        // puts the container back at the origin and t = 0.5 at half of SweepDistance.
        sweep.OnBool("move", SweepSeconds, t => moveContainer.LocalPosition = new Vector3(t * SweepDistance, 0, 0));
        // Only the depth of each place is replaced, by 50 against the felt's 100; x and y stay
        // those of FiveSeatSlots.
        var slots = FiveSeatSlots.Select((p, i) => SceneObjects.Sprite(world, $"slot{i}", null, p with { Z = 50 }, CardSize * 0.66f, TablePictures.Slot)).ToArray();
        var locationLeft = world.CreateNode("locationLeft", null, FiveSeatSlots[0]);

        var canvas = UiKit.Canvas(world);
        var canvasScale = canvas.AddComponent<Animator>(a => a.enabled = false);
        // ToArray builds the seats once. A bare Select would run BuildSeat again, adding new
        // nodes, each time the views were enumerated.
        var views = Enumerable.Range(0, 5).Select(i => BuildSeat(canvas, i, slots[i])).ToArray();
        var node = world.CreateNode(nameof(PhotonManager));
        var click = node.AddComponent<AudioSource>(a => a.clip = SceneObjects.SelectClick);
        var roster = node.AddComponent<OfflineAvatar>(o => o.offlineAvatars = Roster);

        // Declared before the panels because Call captures the variable itself, not its value, and
        // so sees the manager assigned further down.
        PhotonManager? pm = null;
        void Call(Action<PhotonManager> a)
        {
            // Until AddComponent returns below, pm is still null and a callback that comes early
            // is dropped.
            if (pm != null)
                a(pm);
        }
        var panels = MultiplayerPanels.Build(canvas, Call);
        var chat = TableChatPanels.Build(canvas, Call);
        TableChatPanels.ListenToBubbles(views, Call);
        var background = node.AddComponent<device.BackgroundChecker>();
        ShareManager.Build(world);
        pm = node.AddComponent<PhotonManager>(p =>
        {
            p.services = services;
            p.backgroundChecker = background;
            p.gameCards = cards;
            p.spadeContainer = columns[0];
            p.heartContainer = columns[1];
            p.clubesContainer = columns[2];
            p.diamondContainer = columns[3];
            p.locationLeft = locationLeft;
            p.moveContainer = moveContainer;
            p.animator = sweep;
            p.canvasScaleAnimator = canvasScale;
            p.enabledColor = EnabledTint;
            p.disabledColor = DisabledTint;
            p.clickSource = click;
            p.sceneViews = views;
            // Both get the same array, so scene order and player order start out equal, with the
            // local player at index 0.
            p.playerViews = views;
            p.avatars = Avatars.All;
            p.medals = TablePictures.Medals;
            p.offlineAvatar = roster;
            // The local fields point at the very objects of seat 0, so a change through either
            // route shows at that seat.
            p.localProfilePic = views[0].pic;
            p.localLoader = views[0].loader;
            p.localChatBubble = views[0].chatMessageUI;
            p.localMedal = views[0].medalUI;
            p.glow = glow;
            panels.Wire(p);
            chat.Wire(p);
        });
        return pm;
    }

    /// <summary>
    /// Creates one seat's UI under the canvas and returns the view that PhotonManager works with.
    /// The index picks the place from Seats and must match the slot passed in, which stays a world
    /// node and is only referenced here.
    /// </summary>
    private static GamePlayerView BuildSeat(Node canvas, int index, Node slot)
    {
        var (anchor, offset) = Seats[index];
        var root = UiKit.Rect(canvas, $"seat{index}", anchor, offset, SeatSize);
        // Ring, searching mark and picture share one anchor and offset, so they are concentric: a
        // ring of 150 around a picture of 128 leaves a rim of 11 on each side. Moving one means
        // moving all three.
        var loader = UiKit.Image(root, "loader", TablePictures.Ring, new Vector2(0.5f, 1f), new Vector2(0, -75), new Vector2(150, 150));
        loader.raycastTarget = false;
        loader.color = IdleRing;
        loader.fillRadial = true;
        loader.fillInnerRadius = TablePictures.RingInner;
        var search = UiKit.Image(root, "searching", TablePictures.Searching, new Vector2(0.5f, 1f), new Vector2(0, -75), new Vector2(128, 128));
        search.raycastTarget = false;
        var pic = UiKit.Image(root, "pic", null, new Vector2(0.5f, 1f), new Vector2(0, -75), new Vector2(128, 128));
        pic.raycastTarget = false;
        // Whoever sits down brings one of the built-in avatars (or a social picture, which comes later anyway).
        pic.upcomingPictures = Avatars.All;
        // A long name shrinks to one line under the picture instead of running out of its seat.
        var name = UiKit.Label(root, "name", "", 34, new Vector2(0.5f, 0f), new Vector2(0, 30), new Vector2(SeatSize.X + 30, 60));
        name.bestFit = true;
        var medal = UiKit.Image(root, "medal", TablePictures.Medals[0], new Vector2(1f, 1f), new Vector2(-20, -30), new Vector2(60, 60)).node;
        medal.SetActive(false);
        var disconnect = UiKit.Rect(root, "disconnect", Centre, new Vector2(0, 40), new Vector2(150, 60));
        // The backing panel ignores pointer hits, so it does not block what lies beneath it.
        UiKit.Panel(disconnect, new Color(120, 20, 20, 220), 20).raycastTarget = false;
        UiKit.Label(disconnect, "Text", MultiplayerTexts.LeftMarker, 34, Centre, Vector2.Zero, new Vector2(150, 60));
        disconnect.SetActive(false);
        var (bubbleAnchor, bubbleOffset) = BubblePlace(anchor, offset);
        var bubble = UiKit.Image(root, "chat", TablePictures.Bubble, bubbleAnchor, bubbleOffset, BubbleSize).node;
        // A typed message may run to sixty characters; it shrinks to stay inside the bubble.
        UiKit.Label(bubble, "Text", "", 30, Centre, Vector2.Zero, new Vector2(220, 100), colour: new Color(30, 30, 30)).bestFit = true;
        var bubbleAnimator = bubble.AddComponent<Animator>();
        // Opaque for the first nine tenths, then a linear fade: t = 0.95 gives alpha 0.5 and t = 1
        // gives 0. The factor 10 belongs to the 0.9 threshold, since 1 / (1 - 0.9) = 10; change
        // both together or the bubble jumps in brightness.
        bubbleAnimator.OnTrigger("chat", BubbleSeconds, t => bubble.Tint = Color.White.WithAlpha(t < 0.9f ? 1f : (1 - t) * 10));
        // Hidden by transparency, not by deactivating the node, because ShowChatMessagePopUp only
        // fires the trigger and does not activate the bubble.
        bubble.Tint = Color.White.WithAlpha(0);
        var count = UiKit.Rect(root, "cardCount", new Vector2(1f, 1f), new Vector2(-12, -128), new Vector2(58, 46));
        UiKit.Panel(count, new Color(20, 20, 28, 220), 23, new Color(255, 255, 255, 90)).raycastTarget = false;
        var countLabel = UiKit.Label(count, "Text", "", 30, Centre, Vector2.Zero, new Vector2(58, 46));
        count.SetActive(false);
        // The tag under the seat's card slot says whose card lies there; the table moves it with the slot.
        var tag = UiKit.Label(canvas, $"slotTag{index}", "", 30, Centre, Vector2.Zero, new Vector2(SlotTagWidth, 40), colour: new Color(255, 255, 255, 200));
        tag.bestFit = true;
        // The tag is a child of the canvas, not of the seat's root, so hiding the root does not
        // hide it.
        tag.node.AddComponent<SlotTag>(t => t.slot = slot);
        tag.node.SetActive(false);
        var holder = UiKit.Rect(root, "cardHolder", Centre, Vector2.Zero, Vector2.Zero);
        var anim = root.AddComponent<Animator>();
        // The mark pulses between alpha 0.4 and 1 and so does not vanish entirely; t = 0.5 gives
        // 0.7.
        anim.OnBool("search", 0.8f, t => search.color = Color.White.WithAlpha(0.4f + 0.6f * t), 0.8f);
        // Each seat starts out searching. SetBotNameAndAvatars ends this by disabling the
        // animator, not by clearing the bool.
        anim.SetBool("search", true);
        // The searching mark shows only while its animation runs; the picture covers it once a player sits here.
        search.node.AddComponent<SearchMark>(m => m.animator = anim);
        // The local picture is on from the start; the other seats keep theirs off until a player
        // is shown there.
        pic.node.SetActive(index == 0);
        // Some members share a node: both player locations are the picture, and glow is the loader
        // ring. Switching one of a pair on or off does the same to the other.
        return new GamePlayerView
        {
            view = root,
            name = name,
            loader = loader,
            pic = pic,
            playerLocation = pic.node,
            playeriPadLocation = pic.node,
            playerCardLocation = slot,
            disconnectUI = disconnect,
            chatMessageUI = bubble,
            medalUI = medal,
            cardHolderUI = holder,
            profileAnim = anim,
            glow = loader.node,
            cardCount = countLabel,
            slotTag = tag,
        };
    }
}
