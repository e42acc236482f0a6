/*
 * Drives the leaderboard through LeaderboardRig, which joins a headless game world to a ranking
 * service and counts the requests sent. A test seeds records, opens the screen and then reads the
 * board's rows, labels and flags. Answers arrive while frames run, so WaitUntil has to come
 * between an action and the checks on its result. Where a test expects that nothing happens, it
 * runs a fixed number of frames instead, to give a stray request or a late answer time to show.
 */
using Brindlecap.Engine.Ui;
using Brindlecap.Game.content;
using Brindlecap.Game.progression;

namespace Brindlecap.Game.Tests.leaderboard;

/// <summary>The leaderboard screen against a real service: tabs, the pinned row, rows from the template, placeholders.</summary>
public sealed class LeaderboardScreenTests
{
    [Fact]
    public void ThirtySevenRecordsGiveTheirHeightAndTheOwnRecordIsPinnedNotListed()
    {
        using var rig = new LeaderboardRig("me");
        rig.Seed("me", 5000, avatar: 2, name: "Me");
        for (var i = 0; i < 36; i++)
            rig.Seed("p" + i, 100 + i, avatar: i % 8);
        rig.OpenScreen();
        rig.WaitUntil(() => rig.Board.dataLoaded && rig.Board.playerRank!.text != LeaderBoardManager.Placeholder, "the lists arrive");
        var board = rig.Board;
        // The pinned record still counts towards the height: 37 records at 190 units each give
        // 7030, although only 36 become rows.
        Assert.Equal(37 * 190f, board.parentContainer!.GetComponent<UiRect>()!.size.Y);
        Assert.Equal(7030f, board.parentContainer!.GetComponent<UiRect>()!.size.Y);
        Assert.Equal(("1", "5000"), (board.playerRank!.text, board.playerPoint!.text));
        Assert.Equal(36, board.Rows.Count);
        var first = board.Rows[0];
        // The last seeded player, p35, has 100 + 35 = 135 points, the highest after the 5000 of
        // "me", so it opens the list at rank 2.
        Assert.Equal(("2", "Player p35", "135"), (Text(first, "Rank"), Text(first, "Name"), Text(first, "Points")));
        Assert.Equal(-190f, board.Rows[1].LocalPosition.Y);
        Assert.Same(Avatars.All[35 % 8], first.Find("Avatar")!.GetChild(0).GetChild(0).GetComponent<UiImage>()!.picture);
        Assert.False(board.loader!.activeSelf);
        Assert.False(board.fb!.activeSelf);
    }

    [Fact]
    public void OpeningTwiceOrTappingTheSelectedTabSendsNothingAndAnotherTabRecolours()
    {
        using var rig = new LeaderboardRig("me");
        rig.Seed("me", 10);
        rig.OpenScreen();
        rig.WaitUntil(() => rig.Board.dataLoaded, "the first list");
        var sent = rig.Counter.Count;
        // With a login, opening takes two requests; the test without a login counts one for the
        // list alone.
        Assert.Equal(2, sent);
        rig.OpenScreen();
        // tab1 is the tab selected on opening, so tapping it must leave the counter where it was.
        rig.Click("tab1");
        rig.Runner.Frames(10);
        Assert.Equal(sent, rig.Counter.Count);
        rig.Click("tab0");
        rig.WaitUntil(() => rig.Counter.Count == sent + 2, "the all-time requests");
        var b = rig.Board;
        // states[0] is the selected colour and states[1] the colour of the other tabs.
        Assert.Equal((b.states[0], b.states[1], b.states[1]), (b.titles[0]!.color, b.titles[1]!.color, b.titles[2]!.color));
        Assert.Same(b.titles[0], b.selectedText);
    }

    [Fact]
    public void TabsShowTheirOwnWindowsEvenWhenSwitchedBeforeTheAnswersArrive()
    {
        using var rig = new LeaderboardRig("me");
        rig.Seed("today", 10);
        // 60 * 24 * 30 minutes is 30 days, old enough to fall outside today's list but not the
        // all-time one.
        rig.Seed("old", 20, minutesAgo: 60 * 24 * 30);
        rig.OpenScreen();
        // The tab changes before the first answers are awaited. Four requests, two for each tab,
        // are then out, and the 20 extra frames let a late answer for the first tab do its damage
        // if it were accepted.
        rig.Click("tab0");
        rig.WaitUntil(() => rig.Board.dataLoaded && rig.Counter.Count == 4, "the all-time list");
        rig.Runner.Frames(20);
        Assert.Equal(["Player old", "Player today"], rig.Board.Rows.Select(r => Text(r, "Name")));
        rig.Click("tab1");
        rig.WaitUntil(() => rig.Board.dataLoaded && rig.Board.Rows.Count > 0, "today's list");
        Assert.Equal(["Player today"], rig.Board.Rows.Select(r => Text(r, "Name")));
        // Not in the ranking at all: the pinned row keeps its placeholders.
        Assert.Equal((LeaderBoardManager.Placeholder, LeaderBoardManager.Placeholder), (rig.Board.playerRank!.text, rig.Board.playerPoint!.text));
    }

    [Fact]
    public void WithoutALoginThePromptShowsAndTheRankingsStillList()
    {
        using var rig = new LeaderboardRig("");
        rig.Seed("a", 10);
        rig.OpenScreen();
        rig.WaitUntil(() => rig.Board.dataLoaded, "the list");
        Assert.True(rig.Board.fb!.activeSelf);
        Assert.False(rig.Board.playerItem!.activeSelf);
        Assert.Single(rig.Board.Rows);
        Assert.Equal(1, rig.Counter.Count);
    }

    [Theory]
    [InlineData("unreachable")]
    [InlineData("never answers")]
    public void ASlowOrUnreachableServiceLeavesThePlaceholdersAndTheFramesRunOn(string service)
    {
        using var rig = service == "unreachable"
            ? new LeaderboardRig("me", baseAddress: "http://127.0.0.1:1/")
            : new LeaderboardRig("me", new LeaderboardRig.FixedAnswer(null), "https://lb.example");
        rig.OpenScreen();
        // Only the refused connection produces an event to wait for; the silent service leaves the
        // request pending, so its loader is still showing at the end.
        if (service == "unreachable")
            rig.WaitUntil(() => !rig.Board.loader!.activeSelf, "the failure arrives");
        var before = rig.World.Time.frameCount;
        rig.Runner.Frames(120);
        Assert.Equal(before + 120, rig.World.Time.frameCount);
        Assert.Equal((LeaderBoardManager.Placeholder, LeaderBoardManager.Placeholder), (rig.Board.playerRank!.text, rig.Board.playerPoint!.text));
        Assert.Empty(rig.Board.Rows);
        Assert.False(rig.Board.dataLoaded);
        Assert.Equal(service != "unreachable", rig.Board.loader!.activeSelf);
    }

    [Fact]
    public void TheMenuLoadedAgainHandsItsScreenToTheSurvivorWhichReloads()
    {
        using var rig = new LeaderboardRig("me");
        rig.Seed("a", 10);
        rig.OpenScreen();
        rig.WaitUntil(() => rig.Board.dataLoaded, "the first list");
        var survivor = rig.Board;
        rig.World.Scenes.LoadScene(Game.menu.MenuScene.Name);
        rig.Runner.Frames(3);
        Assert.Same(survivor, rig.Board);
        // The reload must clear dataLoaded, or the wait below could be met by the list of the old
        // screen.
        Assert.False(survivor.dataLoaded);
        rig.OpenScreen();
        rig.WaitUntil(() => survivor.dataLoaded && survivor.Rows.Count == 1, "the list on the new screen");
        // Rows from the old scene would be destroyed nodes, so this shows that the row was built
        // on the new screen.
        Assert.False(survivor.Rows[0].IsDestroyed);
    }

    private static string Text(Engine.Scene.Node row, string child) => row.Find(child)!.GetComponent<Label>()!.text;
}
