/*
 * Assembles the leaderboard modal from nodes and connects it to a LeaderBoardManager. Build
 * creates the tabs, the pinned row, the login prompt, the scrolling list and the row template
 * first, then copies references to them into the manager, so a manager has to exist in the world
 * before Build runs. Row produces both the pinned row and the template, and the child names it
 * assigns are looked up again in Build, so the two must change together. Tab presses do not use
 * the manager found during building; they ask for the current instance each time.
 */
using System.Numerics;
using Brindlecap.Engine.Graphics;
using Brindlecap.Engine.Scene;
using Brindlecap.Engine.Ui;
using Brindlecap.Game.content;
using Brindlecap.Game.progression;

namespace Brindlecap.Game.menu;

/// <summary>
/// The menu's leaderboard panel: three tabs, the player's pinned row (or the login prompt), and the scrolling list
/// filled from a row template. Its references go to the menu's <see cref="LeaderBoardManager"/> copy, which hands them on.
/// </summary>
public static class LeaderboardPanel
{
    public const string Name = "leaderboardPanel";
    /// <summary>
    /// Matched by index with the tab actions and title labels in Build, so a reordering here needs
    /// the same reordering there.
    /// </summary>
    public static readonly string[] TabTitles = ["ALL TIME", "TODAY", "7 DAYS"];
    public const string LoginPrompt = "Log in with Facebook to see your own rank here";
    public const string LoadingText = "Loading...";

    private static readonly Color Selected = UiKit.Accent;
    private static readonly Color Unselected = new(190, 198, 210);
    private static readonly Color RowColour = new(255, 255, 255, 20);
    private static readonly Color PinnedColour = new(255, 193, 7, 60);
    private const float Width = 940f;

    /// <summary>Builds the hidden panel and gives its references to the scene's leaderboard controller.</summary>
    public static Node Build(World world, Node canvas)
    {
        var (root, box) = UiKit.Modal(canvas, Name, new Vector2(1000, 1760));
        // Opaque, so the menu's buttons do not show through between the rows.
        box.GetComponent<Panel>()!.color = UiKit.PanelColor with { A = 255 };
        // Anchor at the middle of the box's top edge; the negative y offsets below therefore count
        // downwards from that edge.
        var top = new Vector2(0.5f, 1f);
        UiKit.Label(box, "Title", "Leaderboard", 76, top, new Vector2(0, -90), new Vector2(760, 110), colour: UiKit.Accent).bold = true;
        var close = UiKit.Image(box, "closeButton", Pictures.CloseIcon, new Vector2(1, 1), new Vector2(-75, -75), new Vector2(90, 90));
        close.node.AddComponent<Button>(b => b.AddListener(() => root.SetActive(false)));

        // With several managers the last one listed receives the references. With none this is
        // null, and the panel is still built but left unconnected.
        var manager = world.FindObjectsOfType<LeaderBoardManager>().LastOrDefault();
        var titles = new Label?[3];
        // The instance is looked up at the press, not captured here, so a tab reaches whichever
        // manager is current by then.
        Action[] tabs =
        [
            () => LeaderBoardManager.getInstance()?.GetAllTimeLeaderBoard(),
            () => LeaderBoardManager.getInstance()?.GetTodaysLeaderBoard(),
            () => LeaderBoardManager.getInstance()?.GetWeeklyLeaderBoard(),
        ];
        // The centres fall at x = -310, 0 and 310; with tabs 290 wide that leaves a gap of 20
        // between neighbours.
        for (var i = 0; i < 3; i++)
        {
            var tab = UiKit.Button(box, "tab" + i, TabTitles[i], top, new Vector2(-310 + 310 * i, -215), new Vector2(290, 100),
                new Color(40, 52, 74), tabs[i], 44);
            var title = tab.node.Find("Text")!.GetComponent<Label>()!;
            title.color = Unselected;
            titles[i] = title;
        }

        // The pinned row and the login prompt below use the same offset of -290, so showing both
        // at once would stack them.
        var pinned = Row(box, "playerItem", PinnedColour);
        pinned.LocalPosition = new Vector3(0, -290, 0);
        // The height is a fixed 180, while rows take theirs from ROW_HEIGHT; a change to
        // ROW_HEIGHT has to be repeated here to keep the two equal.
        var fb = UiKit.Rect(box, "fb", top, new Vector2(0, -290), new Vector2(Width, 180));
        fb.GetComponent<UiRect>()!.pivot = new Vector2(0.5f, 1f);
        UiKit.Panel(fb, RowColour, 24, new Color(66, 103, 178));
        UiKit.Label(fb, "Text", LoginPrompt, 46, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(860, 160));
        fb.SetActive(false);

        // Starts 30 below the pinned slot, which ends at -470, and reaches -1710 in a box 1760
        // tall, leaving a margin of 50.
        var list = UiKit.Rect(box, "List", top, new Vector2(0, -500), new Vector2(Width, 1210));
        list.GetComponent<UiRect>()!.pivot = new Vector2(0.5f, 1f);
        // Height starts at zero. With the pivot on the top edge, a height set later extends the
        // content downwards and the first row stays at the top.
        var content = UiKit.Rect(list, "Content", top, Vector2.Zero, new Vector2(Width, 0));
        content.GetComponent<UiRect>()!.pivot = new Vector2(0.5f, 1f);
        var scroll = list.AddComponent<ScrollView>(s => s.content = content);

        var loader = UiKit.Rect(box, "loader", top, new Vector2(0, -760), new Vector2(560, 130));
        UiKit.Panel(loader, new Color(0, 0, 0, 140), 30);
        UiKit.Label(loader, "Text", LoadingText, 52, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(520, 110));
        loader.SetActive(false);

        // Kept inactive and outside the content node, so it neither shows nor takes up a slot
        // among the scrolling rows.
        var template = Row(box, "listItem", RowColour);
        template.SetActive(false);

        if (manager != null)
        {
            manager.avatars = Avatars.All;
            manager.listItem = template;
            manager.parentContainer = content;
            manager.scrollRect = scroll;
            manager.titles = titles;
            // Order matters: index 0 is the selected tab colour, index 1 the unselected one.
            manager.states = [Selected, Unselected];
            manager.loader = loader;
            manager.playerName = pinned.Find("Name")!.GetComponent<Label>();
            manager.playerRank = pinned.Find("Rank")!.GetComponent<Label>();
            manager.playerPoint = pinned.Find("Points")!.GetComponent<Label>();
            // Walks Avatar, Frame, Picture by child index, so a node inserted before either one in
            // Row would make this pick up the wrong child.
            manager.playerImage = pinned.Find("Avatar")!.GetChild(0).GetChild(0).GetComponent<UiImage>();
            manager.playerItem = pinned;
            manager.fb = fb;
        }
        return root;
    }

    /// <summary>One row: "Rank", "Avatar" (frame, then picture), "Name" and "Points", 180 units tall in a 190-unit slot.</summary>
    private static Node Row(Node parent, string name, Color colour)
    {
        var row = UiKit.Rect(parent, name, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(Width, LeaderBoardManager.ROW_HEIGHT - 10));
        row.GetComponent<UiRect>()!.pivot = new Vector2(0.5f, 1f);
        UiKit.Panel(row, colour, 24).raycastTarget = false;
        var middle = new Vector2(0, 0.5f);
        var rank = UiKit.Label(row, "Rank", LeaderBoardManager.Placeholder, 58, middle, new Vector2(85, 0), new Vector2(150, 120));
        rank.bold = true;
        var avatar = UiKit.Rect(row, "Avatar", middle, new Vector2(240, 0), new Vector2(140, 140));
        var frame = UiKit.Stretch(avatar, "Frame");
        UiKit.Panel(frame, new Color(255, 255, 255, 40), 70).raycastTarget = false;
        UiKit.Stretch(frame, "Picture", new Vector4(6, 6, 6, 6)).AddComponent<UiImage>(i => i.raycastTarget = false);
        var label = UiKit.Label(row, "Name", "", 50, middle, new Vector2(335, 0), new Vector2(380, 120), TextAnchor.MiddleLeft);
        // The pivot on the left edge makes x = 335 the start of the name, not its middle; the
        // avatar ends at 240 + 70 = 310.
        label.node.GetComponent<UiRect>()!.pivot = new Vector2(0, 0.5f);
        label.wrap = false;
        var points = UiKit.Label(row, "Points", LeaderBoardManager.Placeholder, 54, new Vector2(1, 0.5f), new Vector2(-40, 0),
            new Vector2(220, 120), TextAnchor.MiddleRight, UiKit.Accent);
        // The pivot on the right edge keeps the points ending 40 units from the row's border
        // however many digits they have.
        points.node.GetComponent<UiRect>()!.pivot = new Vector2(1, 0.5f);
        return row;
    }
}
