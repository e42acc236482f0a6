namespace Brindlecap.Leaderboard.Service.Storage;

/// <summary>
/// The maintained counts that make a rank cheap: how many records fall in each coarse (4096-point) and fine
/// (64-point) band and at each exact point value, all time and per UTC day of the last save. A rank is the
/// coarse bands above, the fine bands above inside the player's coarse band, the exact values above inside the
/// player's fine band, the ties saved on earlier days, and an index count over the ties of the player's own day
/// only; a window that starts inside a day adds an index count over that day's part.
/// </summary>
public static class RankBuckets
{
    public const int CoarseShift = 12;
    public const int FineShift = 6;

    /// <summary>Exact point values: the ties a fine band holds, counted per day so only one day of ties is ever read.</summary>
    public const int ExactShift = 0;

    /// <summary>Per-day counts of coarse and fine bands older than this many days before the newest save serve no window and are dropped.</summary>
    public const int KeepDays = 8;

    private static readonly int[] Shifts = [CoarseShift, FineShift, ExactShift];

    public static long Coarse(long points) => points >> CoarseShift;

    public static long Fine(long points) => points >> FineShift;

    /// <summary>The last fine band inside the player's coarse band.</summary>
    public static long FineLast(long points) => (Coarse(points) << (CoarseShift - FineShift)) | ((1L << (CoarseShift - FineShift)) - 1);

    /// <summary>The last point value inside the player's fine band.</summary>
    /// <remarks>The last one, not the first one past it, which would not fit in a long for the top band.</remarks>
    public static long PointsLast(long points) => (Fine(points) << FineShift) | ((1L << FineShift) - 1);

    public const long DayMs = 86_400_000L;

    /// <summary>The UTC day number of a Unix-millisecond time.</summary>
    public static long Day(long unixMs) => Math.DivRem(unixMs, DayMs, out var rest) - (rest < 0 ? 1 : 0);

    /// <summary>The per-day count changes of a record moving from (<paramref name="oldDay"/>, <paramref name="old"/>) to (<paramref name="day"/>, <paramref name="now"/>).</summary>
    public static IEnumerable<(long Day, int Shift, long Bucket, int Delta)> DayChanges(long? oldDay, long? old, long day, long now)
    {
        var deltas = new SortedDictionary<(long, int, long), int>();
        void Add(long d, long points, int delta)
        {
            foreach (var shift in Shifts)
            {
                var key = (d, shift, points >> shift);
                deltas[key] = deltas.GetValueOrDefault(key) + delta;
            }
        }
        if (old is { } o && oldDay is { } od)
            Add(od, o, -1);
        Add(day, now, +1);
        return deltas.Where(kv => kv.Value != 0).Select(kv => (kv.Key.Item1, kv.Key.Item2, kv.Key.Item3, kv.Value));
    }

    /// <summary>The count changes one record's move from <paramref name="old"/> to <paramref name="now"/> points makes, in a fixed order.</summary>
    public static IEnumerable<(int Shift, long Bucket, int Delta)> Changes(long? old, long now)
    {
        var deltas = new SortedDictionary<(int, long), int>();
        void Add(long points, int d)
        {
            foreach (var shift in Shifts)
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
