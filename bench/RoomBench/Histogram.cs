namespace RoomBench;

/// <summary>Latency counts in 10 µs buckets up to 200 ms, mergeable across processes as text.</summary>
internal sealed class Histogram
{
    private const int Buckets = 20_000;
    private readonly long[] _counts = new long[Buckets];

    public long Count { get; private set; }

    public void Add(double micros)
    {
        var b = (int)Math.Clamp(micros / 10, 0, Buckets - 1);
        Interlocked.Increment(ref _counts[b]);
        Count++;
    }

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
        var target = (long)Math.Ceiling(total * p);
        long seen = 0;
        for (var k = 0; k < Buckets; k++)
        {
            seen += _counts[k];
            if (seen >= target)
            {
                return (k + 1) * 10 / 1000.0;
            }
        }
        return Buckets * 10 / 1000.0;
    }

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
