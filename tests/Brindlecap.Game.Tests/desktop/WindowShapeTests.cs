/*
 * Lays out the menu, the practice match and the online table at several window sizes and measures
 * the result. The tests bring a scene into a state through PracticeHarness, MenuRig or a
 * TableDevice connected to a TableServer, run a few frames so the layout settles, and then pass
 * the world to ScreenLayout. Its AssertFits measures the interface nodes by itself, but cards are
 * sprites and must be handed in, which TableCards does for a table. Some tests go further and
 * compare positions directly, for reading order, covered names or a window that changes shape
 * while the scene is open.
 */
using System.Numerics;
using Brindlecap.Engine.Scene;
using Brindlecap.Engine.Ui;
using Brindlecap.Game.core;
using Brindlecap.Game.menu;
using Brindlecap.Automation;
using Brindlecap.Game.table;
using Brindlecap.Game.Tests.practice;
using Brindlecap.Game.Tests.table;
using static Brindlecap.Game.Tests.practice.PracticeRig;

namespace Brindlecap.Game.Tests.desktop;

/// <summary>Every scene at the window shapes the game supports: nothing outside the window, no two controls on top of each other.</summary>
public sealed class WindowShapeTests
{
    /// <summary>
    /// Width, then height in pixels, from a narrow portrait window to a wide landscape one.
    /// 540×1200 is more than twice as tall as wide, which brings in the closer card columns.
    /// </summary>
    public static TheoryData<int, int> Shapes => new()
    {
        { 360, 640 }, { 540, 960 }, { 540, 1200 }, { 1280, 720 }, { 2560, 1440 },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_menu_fits(int width, int height)
    {
        var h = new PracticeHarness(1, width: width, height: height);
        h.World.Scenes.LoadSceneNow(MenuScene.Name);
        h.Runner.Frames(2);
        ScreenLayout.AssertFits(h.World);

        // The panel is switched on directly rather than through its button, and gets two frames to
        // lay itself out before it is measured.
        h.World.AllNodes().Single(n => n.Name == LeaderboardPanel.Name).SetActive(true);
        h.Runner.Frames(2);
        ScreenLayout.AssertFits(h.World);
    }

    /// <summary>
    /// The names are looked up with Single, so a panel that is renamed, missing or duplicated fails
    /// the test instead of being skipped.
    /// </summary>
    public static readonly string[] MenuPanels =
    [
        "quitPanel", "roomIdPanel", "noCoinsPanel", "watchAdPanel", "adRewardedPanel", "adRewardedRetryPanel", "invitePanel",
        "forceUpdatePanel", "settingsPanel", "rateUsPanel", "levelUpPanel", "editProfilePanel", "rewardPanel", "profileLoader",
        "moreGamesPanel", "videoOverlay", "loginPanel",
    ];

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_menu_screen_and_dialog_fits(int width, int height)
    {
        // Both options are switched on so that the seat list is on screen and takes part in the
        // measuring.
        var rig = new menu.MenuRig(width: width, height: height, settings: new Settings { Menu = { ShowPlayersDropDown = true, CanHaveFivePlayer = true } });
        ScreenLayout.AssertFits(rig.World);
        rig.Click("playOnlineButton");
        Assert.True(rig.Shown("betPanel"), "bet screen");
        Assert.True(rig.Shown("dropDown"), "seat list " + rig.Menu.showPlayersDropDown);
        ScreenLayout.AssertFits(rig.World);
        // Back returns to the first menu screen, where the next button is found; the clicks have
        // to follow this order.
        rig.Click("backButton");
        rig.Click("playWithFriendsButton");
        ScreenLayout.AssertFits(rig.World);
        rig.Click("backButton");
        // The toast stays switched on during the loop, and each panel must still come out as the
        // front one.
        rig.World.AllNodes().Single(n => n.Name == "shareToast").SetActive(true);
        foreach (var name in MenuPanels)
        {
            var panel = rig.World.AllNodes().Single(n => n.Name == name);
            panel.SetActive(true);
            rig.Runner.Frames(2);
            // AssertFits measures only the front modal panel. Without this check, a panel that
            // failed to come to the front would pass on the strength of other nodes.
            Assert.Same(panel, UiEvents.FrontModal(rig.World)!.node);
            ScreenLayout.AssertFits(rig.World);
            // Switched off again so that the next panel in the list can be the front one.
            panel.SetActive(false);
        }
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_coin_stands_clear_of_the_amount_written_beside_it(int width, int height)
    {
        var rig = new menu.MenuRig(width: width, height: height);
        var panel = rig.World.AllNodes().Single(n => n.Name == "rewardPanel");
        panel.SetActive(true);
        rig.Runner.Frames(2);
        ScreenLayout.AssertClear(panel.Find("Box/Coin")!, rig.Login.rewardCoinsText!);
    }

    public static TheoryData<int, int> PlayerShapes => new() { { 540, 960 }, { 390, 844 }, { 1280, 720 }, { 1920, 1080 } };

    [Theory]
    [MemberData(nameof(PlayerShapes))]
    public void The_table_screens_read_from_the_choices_down_to_their_action_and_BACK_comes_last(int width, int height)
    {
        var rig = new menu.MenuRig(width: width, height: height, settings: new Settings { Menu = { ShowPlayersDropDown = true } });
        // Screen Y grows downwards, so a smaller value stands higher. The place is measured at
        // each call and thus belongs to the screen open at that moment.
        float Top(string name) => UiLayout.Measure(rig.Node(name)).Rect.Y;
        rig.Click("playOnlineButton");
        Assert.True(Top("bet2500Button") < Top("dropDown") && Top("dropDown") < Top("playButton") && Top("playButton") < Top("backButton"),
            $"bet screen at {width}×{height}: seats {Top("dropDown")}, play {Top("playButton")}, back {Top("backButton")}");
        rig.Click("backButton");
        rig.Click("playWithFriendsButton");
        Assert.True(Top("joinTableButton") < Top("createRoomButton") && Top("createRoomButton") < Top("backButton"),
            $"private screen at {width}×{height}: join {Top("joinTableButton")}, create {Top("createRoomButton")}, back {Top("backButton")}");
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_practice_hand_fits_and_its_cards_stay_in_the_window(int width, int height)
    {
        var h = new PracticeHarness(8, width: width, height: height);
        var gm = h.DealAndWaitForTurn();
        h.Runner.Frames(2);
        // Cards are sprites and not part of the interface nodes that AssertFits finds itself, so
        // those in the columns and the default cards are passed in.
        ScreenLayout.AssertFits(h.World, gm.Columns.SelectMany(c => c.Children).Concat(gm.defaultCards));
    }

    [Theory]
    [InlineData(360, 640, true)]
    [InlineData(540, 960, false)]
    [InlineData(540, 1200, true)]
    [InlineData(1280, 720, false)]
    [InlineData(2560, 1440, true)]
    public void The_practice_results_fit(int width, int height, bool win)
    {
        var h = new PracticeHarness(9, width: width, height: height);
        // Pushing the two of hearts empties a winning hand; in the other case the nine of clubs is
        // left over. Both kinds of results get measured without running every shape twice.
        int[] user = win ? [C(Suit.HEART, CardValue.TWO)] : [C(Suit.HEART, CardValue.TWO), C(Suit.CLUB, CardValue.NINE)];
        var gm = UserLeads(h, user, [C(Suit.HEART, CardValue.FIVE)]);
        Push(h, C(Suit.HEART, CardValue.TWO));
        // The results appear only after the round has played out, so the scene runs on until the
        // panel is active, for 60 at most.
        Assert.True(h.Runner.Until(() => gm.gameOverPanel.activeSelf, 60f), "no results");
        h.Runner.Frames(2);
        ScreenLayout.AssertFits(h.World);
        // AssertFits compares only controls and the given sprites with each other, so the coin and
        // its amount need a check of their own.
        ScreenLayout.AssertClear(gm.gameOverPanel.Find("Box/CoinsRow/Coin")!, gm.winCoins);
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_table_of_five_fits_with_its_hand_dealt_and_at_its_results(int width, int height)
    {
        using var server = new TableServer();
        using var device = Dealt(server, "shape", 5, width, height, seed: 5);
        device.Runner.Frames(2);
        var table = device.Table!;
        ScreenLayout.AssertFits(device.World, TableCards(table));
        AssertNamesUncovered(device, width, height);

        // The match is played to its end by running the device; the results are then measured
        // without cards, since none are passed in.
        Assert.True(TableDevices.RunUntil([device], () => device.Finished, TimeSpan.FromSeconds(120)), "no results");
        device.Runner.Frames(2);
        ScreenLayout.AssertFits(device.World);
    }

    [Fact]
    public void A_table_opened_in_a_tall_window_takes_the_usual_places_when_it_turns_wide_and_the_tall_ones_again_after()
    {
        using var server = new TableServer();
        using var device = Dealt(server, "tall", 5, 390, 844, seed: 5);
        var table = device.Table!;
        device.Runner.Frames(2);
        // Measures the views at index 2 and 3 anew at each call, so the lists taken before and
        // after the resizing can be compared.
        List<ScreenRect> TopSeats() => table.sceneViews.Skip(2).Take(2).Select(v => UiLayout.Measure(v.view).Rect).ToList();
        var tall = TopSeats();
        // 844 is more than twice 390, so the columns start at the positions for tall windows.
        Assert.Equal(HandColumn.TallScreenX, table.Columns.Select(c => c.Position.X));

        foreach (var (width, height) in new[] { (540, 960), (1280, 720) })
        {
            device.Runner.Resize(width, height);
            device.Runner.Frames(2);
            // Neither 540×960 nor 1280×720 is twice as tall as wide, so both must bring back the
            // usual column positions.
            Assert.Equal(MultiplayerLayout.ColumnX, table.Columns.Select(c => c.Position.X));
            AssertNamesUncovered(device, width, height);
            ScreenLayout.AssertFits(device.World, TableCards(table));
        }
        device.Runner.Resize(390, 844);
        device.Runner.Frames(2);
        // Back at the first size the seats must have exactly their first rectangles: nothing may
        // be left over from the shapes in between.
        Assert.Equal(tall, TopSeats());
        Assert.Equal(HandColumn.TallScreenX, table.Columns.Select(c => c.Position.X));
    }

    /// <summary>Every name under a seat reads whole: no card slot of the table lies over it.</summary>
    private static void AssertNamesUncovered(TableDevice device, int width, int height)
    {
        var table = device.Table!;
        var slots = table.sceneViews.Select(v => v.playerCardLocation).Where(s => s.activeInHierarchy).ToList();
        // With no slot in use the loops below would check nothing and pass.
        Assert.NotEmpty(slots);
        // The first view is left out, so the names checked are those of the other seats that are
        // shown.
        foreach (var seat in table.sceneViews.Skip(1).Where(v => v.view.activeInHierarchy))
            foreach (var slot in slots)
                Assert.False(ScreenLayout.Overlap(ScreenLayout.SpriteRect(device.World, slot), UiLayout.Measure(seat.name.node).Rect),
                    $"{slot.Name} lies over the name of {seat.view.Name} at {width}×{height}");
    }

    /// <summary>
    /// The number of seats changes the arrangement, so each smaller table is tried with at least
    /// one window shape, and four seats with both a tall and a wide one.
    /// </summary>
    [Theory]
    [InlineData(2, 540, 1200)]
    [InlineData(3, 360, 640)]
    [InlineData(4, 540, 1200)]
    [InlineData(4, 1280, 720)]
    public void Smaller_tables_fit_with_their_hands_dealt(int seats, int width, int height)
    {
        using var server = new TableServer();
        using var device = Dealt(server, "shape", seats, width, height, seed: 6);
        device.Runner.Frames(2);
        ScreenLayout.AssertFits(device.World, TableCards(device.Table!));
    }

    [Fact]
    public void A_dealt_table_refits_when_the_window_turns_from_portrait_to_landscape()
    {
        using var server = new TableServer();
        using var device = Dealt(server, "resize", 5, 540, 1200, seed: 7);
        // The hand is already dealt when the window turns, so this checks that existing cards and
        // seats are placed again, not just laid out well at the start.
        device.Runner.Resize(1280, 720);
        device.Runner.Frames(2);
        ScreenLayout.AssertFits(device.World, TableCards(device.Table!));
    }

    [Theory]
    [MemberData(nameof(PlayerShapes))]
    public void Long_suit_columns_stay_below_the_seats_beside_the_table_and_shrink_back_as_they_empty(int width, int height)
    {
        using var server = new TableServer();
        using var device = Dealt(server, "long", 5, width, height, seed: 8);
        var table = device.Table!;
        // The columns are indexed by the number of the suit, as are the blocks of 13 cards in
        // gameCards used below.
        var spades = table.Columns[(int)Suit.SPADE];
        var diamonds = table.Columns[(int)Suit.DIAMOND];
        // The outer columns hold a whole suit each, the longest a column can be.
        foreach (var (column, suit) in new[] { (spades, Suit.SPADE), (diamonds, Suit.DIAMOND) })
        {
            // The dealt cards make way, so the column holds nothing but the thirteen added next.
            foreach (var card in column.Children)
                device.World.Destroy(card);
            // A card's index is its suit times 13 plus its place in the suit: a suit numbered 1
            // covers 13 to 25.
            for (var i = 0; i < 13; i++)
                table.addSpadeSuits(table.gameCards[(int)suit * 13 + i], column, i, (int)suit * 13 + i);
        }
        device.Runner.Frames(2);

        var seats = table.sceneViews.Skip(1).Where(v => v.view.activeInHierarchy).ToList();
        // A table of five shows four seats besides the first; a missing one would escape the
        // comparison below unnoticed.
        Assert.Equal(4, seats.Count);
        var cards = table.Columns.SelectMany(c => c.Children).ToList();
        ScreenLayout.AssertFits(device.World, cards);
        foreach (var card in cards)
            foreach (var seat in seats)
                Assert.False(ScreenLayout.Overlap(ScreenLayout.SpriteRect(device.World, card), UiLayout.Measure(seat.view).Rect),
                    $"{card.Name} of {card.Parent!.Name} lies under {seat.view.Name} at {width}×{height}");
        // Proves that the column really was too long at full size and had to shrink, so the checks
        // above tested the shrinking.
        Assert.True(diamonds.LocalScale.X < 1f);

        // As the column empties it grows back, and a short one stands at full size where it always stood.
        foreach (var card in diamonds.Children.Skip(5))
            device.World.Destroy(card);
        device.Runner.Frames(2);
        // Five cards fit without shrinking, so the scale is exactly 1 again. The height is
        // compared to three decimals, because it comes from float arithmetic.
        Assert.Equal(1f, diamonds.LocalScale.X);
        Assert.Equal(MultiplayerLayout.ColumnY, diamonds.Position.Y, 3);
    }

    /// <summary>A device alone at a table of <paramref name="seats"/>, once its hand is dealt and still.</summary>
    private static TableDevice Dealt(TableServer server, string name, int seats, int width, int height, int seed)
    {
        // The device connects to the port its server was given, so the server must be running
        // before this call and outlive the device.
        var device = new TableDevice(new TableDeviceOptions
        {
            Name = name, Port = server.Host.Port, Seats = seats, Width = width, Height = height, LonelyWait = 1, Seed = seed, Timings = TableServer.Quick,
        });
        try
        {
            // The pattern does not match a null table, so this waits for the table to exist, the
            // cards to be dealt and the last one to stop flying. Measuring earlier would catch
            // cards in mid-air.
            Assert.True(TableDevices.RunUntil([device], () => device.Table is { isCardDistributed: true, IsFlying: false }, TimeSpan.FromSeconds(60)), "no deal");
            return device;
        }
        catch
        {
            // Ownership passes to the caller only on success. When the wait fails, the caller's
            // using never receives the device, so it is disposed here before the exception goes
            // on.
            device.Dispose();
            throw;
        }
    }

    /// <summary>The local hand and the card slots in use.</summary>
    private static IEnumerable<Node> TableCards(PhotonManager table) =>
        table.Columns.SelectMany(c => c.Children).Concat(table.sceneViews.Select(v => v.playerCardLocation).Where(s => s.activeInHierarchy));

    [Fact]
    public void A_resized_window_refits_the_camera_and_the_background()
    {
        var h = new PracticeHarness(8, width: 540, height: 960);
        var gm = h.DealAndWaitForTurn();
        // The window is resized while the hand is on the table, from a shape with the usual
        // columns to one more than twice as tall as wide.
        h.Runner.Resize(450, 1200);
        h.Runner.Frames(2);
        ScreenLayout.AssertFits(h.World, gm.Columns.SelectMany(c => c.Children));
        // Twice as tall as wide now: the columns stand closer together, and apart again once it is not.
        Assert.Equal(HandColumn.TallScreenX, gm.Columns.Select(c => c.Position.X));
        h.Runner.Resize(540, 960);
        h.Runner.Frames(2);
        Assert.Equal(Brindlecap.Game.practice.OfflineLayout.ColumnX, gm.Columns.Select(c => c.Position.X));
        h.Runner.Resize(450, 1200);
        h.Runner.Frames(2);
        var background = h.World.FindObjectOfType<BackgroundColorHandler>()!.node;
        var camera = h.World.Camera;
        // The orthographic size is half the visible height, so the view is twice that high and,
        // times the aspect, that wide. At 450×1200 the aspect is 0.375: a size of 5 needs a
        // background of at least 10 by 3.75.
        Assert.True(background.LocalScale.Y >= 2 * camera.orthographicSize);
        Assert.True(background.LocalScale.X >= 2 * camera.orthographicSize * camera.Aspect);
    }
}

/// <summary>Checks what a scene shows against the window from the nodes' bounds.</summary>
internal static class ScreenLayout
{
    /// <summary>
    /// Half a pixel of tolerance for rounding: an edge may stand that far outside the window, and
    /// two rectangles may share that much without counting as overlapping.
    /// </summary>
    private const float Slack = 0.5f;

    /// <summary>
    /// Checks in turn that interface nodes and sprites lie inside the window, that no two controls
    /// overlap and that no sprite overlaps a control. The sprites are enumerated more than once, so
    /// the sequence must be repeatable; null means there are none.
    /// </summary>
    public static void AssertFits(World world, IEnumerable<Node>? sprites = null)
    {
        var screen = new ScreenRect(0, 0, world.Screen.width, world.Screen.height);
        var shown = Shown(world).ToList();
        foreach (var n in shown.Where(IsVisibleThing))
            AssertInside(screen, UiLayout.Measure(n).Rect, n.Name);
        foreach (var s in sprites ?? [])
            AssertInside(screen, SpriteRect(world, s), s.Name);

        // Only buttons and input fields are compared with each other, as pictures and labels may
        // well lie on top of one another, such as a caption on its button.
        var controls = shown.Where(n => n.GetComponent<Button>() != null || n.GetComponent<InputField>() != null)
            .Select(n => (n.Name, Rect: UiLayout.Measure(n).Rect)).ToList();
        // Starting j after i takes each pair once and never compares a control with itself: four
        // controls give six pairs.
        for (var i = 0; i < controls.Count; i++)
            for (var j = i + 1; j < controls.Count; j++)
                Assert.False(Overlap(controls[i].Rect, controls[j].Rect),
                    $"{controls[i].Name} {controls[i].Rect} overlaps {controls[j].Name} {controls[j].Rect} at {screen.W}×{screen.H}");
        foreach (var s in sprites ?? [])
            foreach (var c in controls)
                Assert.False(Overlap(SpriteRect(world, s), c.Rect), $"card {s.Name} lies under {c.Name} at {screen.W}×{screen.H}");
    }

    /// <summary>What is drawn: the front modal panel alone while one is open, otherwise every canvas.</summary>
    public static IEnumerable<Node> Shown(World world)
    {
        var front = UiEvents.FrontModal(world);
        // The front panel itself counts as under its own node, so it is kept along with its
        // contents.
        return UiEvents.DrawOrder(world).Where(n => (front == null || IsUnder(n, front.node)) && !IsFaded(n));
    }

    /// <summary>A node faded out to nothing, or under one that is, is not drawn.</summary>
    private static bool IsFaded(Node n)
    {
        // Climbs from the node to the top of the tree, as an ancestor with zero alpha hides what
        // is below it. A faint but non-zero alpha still counts as drawn.
        for (var p = n; p != null; p = p.Parent)
            if (p.Tint.A == 0)
                return true;
        return false;
    }

    /// <summary>
    /// A button always counts, while an image without a picture or a label without text shows
    /// nothing and may stand outside the window.
    /// </summary>
    private static bool IsVisibleThing(Node n) =>
        n.GetComponent<Button>() != null || n.GetComponent<UiImage>() is { picture: not null }
        || n.GetComponent<Label>() is { text.Length: > 0 };

    /// <summary>
    /// Turns a sprite's size and centre in the world into a pixel rectangle given by its top left
    /// corner. A 2 by 3 sprite at scale 0.5, with 100 pixels per unit and its centre at (200, 300),
    /// is 100 by 150 pixels and starts at (150, 225). The node must have a SpriteRenderer.
    /// </summary>
    public static ScreenRect SpriteRect(World world, Node n)
    {
        var size = n.GetComponent<SpriteRenderer>()!.size * new Vector2(n.LossyScale.X, n.LossyScale.Y);
        var centre = world.Camera.WorldToScreenPoint(n.Position);
        var ppu = world.Camera.PixelsPerUnit;
        return new ScreenRect(centre.X - size.X * ppu / 2, centre.Y - size.Y * ppu / 2, size.X * ppu, size.Y * ppu);
    }

    private static void AssertInside(ScreenRect screen, ScreenRect r, string name) =>
        Assert.True(r.X >= -Slack && r.Y >= -Slack && r.X + r.W <= screen.W + Slack && r.Y + r.H <= screen.H + Slack,
            $"{name} {r} is not inside the {screen.W}×{screen.H} window");

    /// <summary>An icon ends before the text written from the left edge of the label beside it begins.</summary>
    public static void AssertClear(Node icon, Label text)
    {
        // The left edge of the label's rectangle is where the text begins only if the text is
        // aligned to the left, so the comparison below depends on this.
        Assert.Equal(TextAnchor.MiddleLeft, text.alignment);
        var (left, from) = (UiLayout.Measure(icon).Rect, UiLayout.Measure(text.node).Rect.X);
        Assert.True(left.X + left.W < from, $"{icon.Name} {left} runs into {text.node.Name}, written from {from}");
    }

    /// <summary>
    /// They overlap only when they share more than the slack on both axes. If one ends at x = 100,
    /// a neighbour starting at 99.5 is still clear of it, while one starting at 99 overlaps if the
    /// heights meet too.
    /// </summary>
    public static bool Overlap(ScreenRect a, ScreenRect b) =>
        a.X + Slack < b.X + b.W && b.X + Slack < a.X + a.W && a.Y + Slack < b.Y + b.H && b.Y + Slack < a.Y + a.H;

    /// <summary>
    /// Follows the parents upwards and counts the root itself as a match; reaching the top without
    /// meeting it gives false.
    /// </summary>
    private static bool IsUnder(Node n, Node root)
    {
        for (var p = n; p != null; p = p.Parent)
            if (p == root)
                return true;
        return false;
    }
}
