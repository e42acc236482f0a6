using Brindlecap.Leaderboard.Service;
using Brindlecap.Leaderboard.Service.Storage;

namespace Brindlecap.Leaderboard.Tests;

/// <summary>The maintained band counts give the same ranks as the full ordering, however records move.</summary>
public sealed class StoreRankTests
{
    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public void RanksFromTheBandCountsMatchTheOrderingAfterConcurrentSaves(string kind)
    {
        using var place = StoreKind.Of(kind);
        using var store = LeaderboardServer.StoreFor(place.Options());
        store.Initialise();
        var random = new Random(12);
        // Points near band edges, ties and repeated saves of the same players, from several threads at once.
        Parallel.For(0, 8, t =>
        {
            var r = new Random(t);
            for (var i = 0; i < 60; i++)
            {
                var points = r.Next(3) switch { 0 => r.Next(0, 200), 1 => 4096 * r.Next(0, 4) + r.Next(-2, 3), _ => r.Next(0, 20000) };
                // Saves over five days, some at the same millisecond, so windows start inside a day and at midnight.
                var at = r.Next(2) == 0 ? r.NextInt64(0, 5 * RankBuckets.DayMs) : 3 * RankBuckets.DayMs + r.Next(0, 3);
                store.Save(new StoredScore("t", "p" + r.Next(40), "n", points, "", "{}", at));
            }
        });
        var everyone = store.List("t", null, 0, 100, true).Scores;
        foreach (long? since in new long?[] { null, 2 * RankBuckets.DayMs + 12345, 3 * RankBuckets.DayMs, 6 * RankBuckets.DayMs })
        {
            var (all, total) = store.List("t", since, 0, 100, true);
            var expected = everyone.Where(s => since == null || s.Score.SavedAt >= since).Select(s => s.Score.PlayerId).ToList();
            Assert.Equal(expected, all.Select(s => s.Score.PlayerId));
            Assert.Equal(expected.Count, total);
            foreach (var ranked in all)
                Assert.Equal(ranked.Rank, store.Find("t", ranked.Score.PlayerId, since)!.Rank);
        }
        Assert.Equal(everyone.OrderByDescending(s => s.Score.Points).ThenBy(s => s.Score.SavedAt).ThenBy(s => s.Score.PlayerId, StringComparer.Ordinal)
            .Select(s => s.Score.PlayerId), everyone.Select(s => s.Score.PlayerId));
        _ = random;
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public void RanksHoldAtBothEndsOfThePointsRange(string kind)
    {
        using var place = StoreKind.Of(kind);
        using var store = LeaderboardServer.StoreFor(place.Options());
        store.Initialise();
        // Neighbours inside the top and the bottom 64-point bands, and across zero, where band edges are computed.
        long[] points = [long.MaxValue, long.MaxValue - 1, long.MaxValue - 70, 1, 0, -1, -65, long.MinValue + 1, long.MinValue];
        for (var i = 0; i < points.Length; i++)
            store.Save(new StoredScore("t", "p" + i, "n", points[i], "", "{}", RankBuckets.DayMs + i));
        foreach (long? since in new long?[] { null, RankBuckets.DayMs })
            for (var i = 0; i < points.Length; i++)
                Assert.Equal(i, store.Find("t", "p" + i, since)!.Rank);
    }
}
