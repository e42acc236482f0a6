/*
 * Checks how the leaderboard service orders, pages, ranks and time-filters scores, running each
 * test against both database kinds. Every test opens its own ServiceRig, saves scores through it
 * and reads them back with list or rank requests; the exact counts rely on the rig starting with
 * no scores. Save times come from the rig's clock, so tests move it between saves. Ranks inside a
 * list start at 1, while the rank operation starts at 0.
 */
namespace Brindlecap.Leaderboard.Tests;

/// <summary>Saves, lists and ranks over real HTTP, on SQLite and on PostgreSQL.</summary>
public sealed class ServiceRankingTests
{
    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public void ALowerScoreIsRefusedAndAnEqualOneReplacesTheRecord(string kind)
    {
        using var rig = new ServiceRig(kind);
        Assert.True(rig.Save("a", 500, name: "Ann").GetProperty("success").GetBoolean());
        // One point below the stored 500 is enough for refusal with code 204; the equal score
        // further down is accepted and brings its new name with it.
        var lower = rig.Save("a", 499, name: "Lower");
        Assert.Equal((false, 204), (lower.GetProperty("success").GetBoolean(), lower.GetProperty("errorcode").GetInt32()));
        Assert.True(rig.Save("a", 500, name: "Renamed").GetProperty("success").GetBoolean());
        var only = rig.List().GetProperty("scores")[0];
        Assert.Equal(("Renamed", 500), (only.GetProperty("playername").GetString(), only.GetProperty("points").GetInt32()));
        Assert.Equal("3", only.GetProperty("fields").GetProperty("avatar").GetString());
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public void ListsGoHighestFirstWithTiesByEarliestSaveAndRanksFromOne(string kind)
    {
        using var rig = new ServiceRig(kind);
        rig.Save("late", 300);
        // Moving the clock back gives the second save the earlier time, so the tie at 300 can only
        // come out right if it is broken by save time and not by insertion order.
        rig.Clock.Now = rig.Clock.Now.AddSeconds(-10);
        rig.Save("early", 300);
        rig.Save("low", 100);
        rig.Save("high", 900);
        var list = rig.List();
        Assert.Equal(["high", "early", "late", "low"], ServiceRig.Ids(list));
        // Tied players do not share a rank: the two at 300 take 2 and 3.
        Assert.Equal([1, 2, 3, 4], list.GetProperty("scores").EnumerateArray().Select(s => s.GetProperty("rank").GetInt32()));
        Assert.Equal(4, list.GetProperty("numscores").GetInt32());
        // The rank operation counts the players ahead, so the top one is 0.
        Assert.Equal([0, 1, 2, 3], new[] { "high", "early", "late", "low" }.Select(id => rig.Rank(id).GetProperty("scores").GetProperty("rank").GetInt32()));
        // Pages count from 1, so page 2 of size 3 skips three records and holds the fourth, whose
        // rank still counts from the top of the whole table.
        var second = rig.List(page: 2, perPage: 3);
        Assert.Equal(["low"], ServiceRig.Ids(second));
        Assert.Equal(4, second.GetProperty("scores")[0].GetProperty("rank").GetInt32());
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public void AListPageHoldsAtMostOneHundredRecords(string kind)
    {
        using var rig = new ServiceRig(kind);
        for (var i = 0; i < 103; i++)
            rig.Save("p" + i, i);
        // The page size of 500 is cut to 100 without an error, while numscores still reports all
        // 103 records.
        var list = rig.List(perPage: 500);
        Assert.Equal(100, list.GetProperty("scores").GetArrayLength());
        Assert.Equal(103, list.GetProperty("numscores").GetInt32());
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public void TodayStartsAtMidnightUtcAndLastSevenDaysIsSevenTimesTwentyFourHours(string kind)
    {
        using var rig = new ServiceRig(kind);
        var now = rig.Clock.Now;
        var midnight = new DateTimeOffset(now.UtcDateTime.Date, TimeSpan.Zero);
        (string Id, DateTimeOffset At)[] saves =
        [
            ("yesterday-last-ms", midnight.AddMilliseconds(-1)),
            ("today-first-ms", midnight),
            ("week-edge", now.AddDays(-7)),
            ("week-edge-minus-1ms", now.AddDays(-7).AddMilliseconds(-1)),
        ];
        foreach (var (id, at) in saves)
        {
            rig.Clock.Now = at;
            rig.Save(id, 100);
        }
        // The periods are measured back from the current time, so the clock must return to now
        // before any query.
        rig.Clock.Now = now;
        Assert.Equal(["today-first-ms"], ServiceRig.Ids(rig.List("today")));
        // The lower bound is inclusive: a save exactly seven days old is listed and one a
        // millisecond older is not. All scores are 100, so the order is by save time.
        Assert.Equal(["week-edge", "yesterday-last-ms", "today-first-ms"], ServiceRig.Ids(rig.List("last7days")));
        Assert.Equal(4, rig.List("alltime").GetProperty("numscores").GetInt32());
        Assert.Equal(0, rig.Rank("today-first-ms", "today").GetProperty("scores").GetProperty("rank").GetInt32());
        // A player whose record lies outside the period gets the same answer as one with no
        // record: no scores property at all.
        Assert.False(rig.Rank("yesterday-last-ms", "today").TryGetProperty("scores", out _));
        // The rank is counted within the period: week-edge and yesterday-last-ms are ahead, and
        // the record older than the week is not counted.
        Assert.Equal(2, rig.Rank("today-first-ms", "last7days").GetProperty("scores").GetProperty("rank").GetInt32());
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public void APlayerAbsentFromTheTableHasNoRecordInTheRankAnswer(string kind)
    {
        using var rig = new ServiceRig(kind);
        rig.Save("present", 10);
        var answer = rig.Rank("absent");
        Assert.True(answer.GetProperty("success").GetBoolean());
        Assert.False(answer.TryGetProperty("scores", out _));
        // Unlike an unknown player, a missing parameter is an error: 207 without a table, 501
        // without a player id.
        Assert.Equal(207, rig.Send("rank", new ScoreRecord().With("playerid", "present")).GetProperty("errorcode").GetInt32());
        Assert.Equal(501, rig.Send("rank", new ScoreRecord().With("table", "highscores")).GetProperty("errorcode").GetInt32());
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public void TheOwnRecordLookupListsOnlyThatPlayerWithTheirRank(string kind)
    {
        using var rig = new ServiceRig(kind);
        rig.Save("a", 50);
        rig.Save("b", 70);
        // With one record per page, an unfiltered list would return b. The filter picks a, yet its
        // rank stays 2 because it is counted over the whole table.
        var own = rig.Send("list", new ScoreRecord().With("table", "highscores").With("playerid", "a").With("perpage", 1).With("highest", true));
        Assert.Equal(["a"], ServiceRig.Ids(own));
        Assert.Equal(2, own.GetProperty("scores")[0].GetProperty("rank").GetInt32());
        // An unknown player gives an empty scores array here, where the rank operation leaves the
        // property out.
        var none = rig.Send("list", new ScoreRecord().With("table", "highscores").With("playerid", "zz").With("perpage", 1));
        Assert.Equal(0, none.GetProperty("scores").GetArrayLength());
    }
}
