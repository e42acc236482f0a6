using System.Diagnostics;
using System.Globalization;

namespace Brindlecap.RoomServer.Cluster.Gateway;

/// <summary>
/// How long a gateway's calls to its rooms took, and how often a room's delivery had to wait for one before it: where a
/// relay's time goes between the gateway and the cluster. Written under the gateway's lock, read at its stop.
/// </summary>
public sealed class HopTimes
{
    // Buckets of 50 µs up to 100 ms, the last one for everything slower.
    private const int BucketUs = 50;
    private readonly long[] _buckets = new long[2001];

    /// <summary>Calls timed.</summary>
    public long Calls { get; private set; }

    /// <summary>Deliveries that arrived before one they follow and were held.</summary>
    public long Held { get; internal set; }

    /// <summary>Deliveries to this gateway in all, in answers and from rooms.</summary>
    public long Deliveries { get; internal set; }

    internal void Record(long startTicks)
    {
        var us = Stopwatch.GetElapsedTime(startTicks).TotalMicroseconds;
        _buckets[(int)Math.Min(_buckets.Length - 1, us / BucketUs)]++;
        Calls++;
    }

    /// <summary>The call time below which <paramref name="q"/> of the calls fall, in milliseconds.</summary>
    public double PercentileMs(double q)
    {
        var want = (long)Math.Ceiling(q * Calls);
        long seen = 0;
        for (var i = 0; i < _buckets.Length; i++)
        {
            seen += _buckets[i];
            if (seen >= want && want > 0)
            {
                return (i + 1) * BucketUs / 1000.0;
            }
        }
        return 0;
    }

    /// <inheritdoc />
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"room calls {Calls}, p50 {PercentileMs(0.5):F2} ms, p99 {PercentileMs(0.99):F2} ms, p99.9 {PercentileMs(0.999):F2} ms; deliveries {Deliveries}, held for order {Held}");
}
