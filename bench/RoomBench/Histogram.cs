/*
 * Collects latencies in fixed-width buckets, so percentiles need no stored samples and results of
 * separate threads or processes add up exactly. Load threads fill one instance each, LoadClient
 * merges them and prints Serialise, and Orchestrator parses and merges that text before asking for
 * percentiles.
 */
namespace RoomBench;

/// <summary>Latency counts in 10 µs buckets up to 200 ms, mergeable across processes as text.</summary>
internal sealed class Histogram
{
    private const int Buckets = 20_000;
    private readonly long[] _counts = new long[Buckets];

    public long Count { get; private set; }

    public void Add(double micros)
    {
        // 1234 µs falls in bucket 123; samples of 200 ms and more all land in the last bucket, so
        // higher tails are not told apart.
        var b = (int)Math.Clamp(micros / 10, 0, Buckets - 1);
        Interlocked.Increment(ref _counts[b]);
        Count++;
    }

    /// <summary>
    /// Plain additions: merge only once the threads writing to the other histogram have ended, as
    /// LoadClient does after joining them.
    /// </summary>
    public void Merge(Histogram other)
    {
        for (var k = 0; k < Buckets; k++)
        {
            _counts[k] += other._counts[k];
        }
        Count += other.Count;
    }

    public double PercentileMs(double p)
    {
        var total = _counts.Sum();
        if (total == 0)
        {
            return double.NaN;
        }
        // Rank of the wanted sample, rounded up: the median of 5 samples is the 3rd.
        var target = (long)Math.Ceiling(total * p);
        long seen = 0;
        for (var k = 0; k < Buckets; k++)
        {
            seen += _counts[k];
            if (seen >= target)
            {
                // Reports the bucket's upper edge, so bucket 123 reads 1.24 ms.
                return (k + 1) * 10 / 1000.0;
            }
        }
        return Buckets * 10 / 1000.0;
    }

    /// <summary>Share of samples per millisecond band, for telling a smooth tail from a second hump.</summary>
    public string Shape()
    {
        var total = Math.Max(1, _counts.Sum());
        var bands = new[] { 0.5, 1, 2, 3, 5, 10, 15, 20, 30, 50, 100, 200 };
        var parts = new List<string>();
        var from = 0;
        foreach (var upper in bands)
        {
            var to = (int)(upper * 100);
            var n = _counts.Skip(from).Take(to - from).Sum();
            parts.Add(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"<{upper}ms:{n * 100.0 / total:F2}%"));
            from = to;
        }
        return string.Join(' ', parts);
    }

    /// <summary>
    /// Writes filled buckets only, as "123:4,250:1", without spaces because the result line is
    /// split on them.
    /// </summary>
    public string Serialise() => string.Join(',', _counts.Select((c, k) => (c, k)).Where(x => x.c > 0).Select(x => $"{x.k}:{x.c}"));

    public static Histogram Parse(string text)
    {
        var h = new Histogram();
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var kv = part.Split(':');
            h._counts[int.Parse(kv[0])] += long.Parse(kv[1]);
        }
        h.Count = h._counts.Sum();
        return h;
    }
}
