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
                store.Save(new StoredScore("t", "p" + r.Next(40), "n", points, "", "{}", 1000 + r.Next(0, 50)));
            }
        });
        var (all, total) = store.List("t", null, 0, 100, true);
        Assert.Equal(all.Count, total);
        foreach (var ranked in all)
            Assert.Equal(ranked.Rank, store.Find("t", ranked.Score.PlayerId, null)!.Rank);
        Assert.Equal(all.OrderByDescending(s => s.Score.Points).ThenBy(s => s.Score.SavedAt).ThenBy(s => s.Score.PlayerId, StringComparer.Ordinal)
            .Select(s => s.Score.PlayerId), all.Select(s => s.Score.PlayerId));
        _ = random;
    }
}
