namespace Brindlecap.Leaderboard.Service.Storage;

/// <summary>
/// The maintained counts that make an all-time rank cheap: how many records fall in each coarse (4096-point)
/// and fine (64-point) band of points. A rank is the coarse bands above, the fine bands above inside the
/// player's coarse band, and an index count inside the player's own fine band only.
/// </summary>
public static class RankBuckets
{
    public const int CoarseShift = 12;
    public const int FineShift = 6;

    public static long Coarse(long points) => points >> CoarseShift;

    public static long Fine(long points) => points >> FineShift;

    /// <summary>The first fine band past the player's coarse band.</summary>
    public static long FineEnd(long points) => (Coarse(points) + 1) << (CoarseShift - FineShift);

    /// <summary>The first point value past the player's fine band.</summary>
    public static long PointsEnd(long points) => (Fine(points) + 1) << FineShift;

    /// <summary>The count changes one record's move from <paramref name="old"/> to <paramref name="now"/> points makes, in a fixed order.</summary>
    public static IEnumerable<(int Shift, long Bucket, int Delta)> Changes(long? old, long now)
    {
        var deltas = new SortedDictionary<(int, long), int>();
        void Add(long points, int d)
        {
            foreach (var shift in new[] { CoarseShift, FineShift })
            {
                var key = (shift, points >> shift);
                deltas[key] = deltas.GetValueOrDefault(key) + d;
            }
        }
        if (old is { } o)
            Add(o, -1);
        Add(now, +1);
        return deltas.Where(kv => kv.Value != 0).Select(kv => (kv.Key.Item1, kv.Key.Item2, kv.Value));
    }
}
