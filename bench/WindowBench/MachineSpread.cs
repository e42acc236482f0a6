using System.Diagnostics;

/// <summary>
/// The spread this machine gives the very same work, timed like a frame (the work, then a 3 ms pause as for the
/// present): a register-only loop, and a walk over 4 MB of memory, as a frame's scene and renderer data are.
/// </summary>
internal static class MachineSpread
{
    private const int Samples = 1800;

    public static (double Compute, double Memory) Measure()
    {
        var memory = new int[1 << 20];
        var random = new Random(1);
        var walk = Enumerable.Range(0, 20_000).Select(_ => random.Next(memory.Length)).ToArray();
        long Compute()
        {
            long x = 1;
            for (var i = 0; i < 300_000; i++)
                x = x * 6364136223846793005L + 1442695040888963407L;
            return x;
        }
        long Walk()
        {
            long x = 0;
            foreach (var k in walk)
            {
                x += memory[k];
                memory[k] = (int)x;
            }
            return x;
        }
        return (Spread(Compute), Spread(Walk));
    }

    /// <summary>p99 ÷ mean of <paramref name="work"/> timed <see cref="Samples"/> times, after one untimed pass of warm-up.</summary>
    private static double Spread(Func<long> work)
    {
        var sink = work();
        var times = new double[Samples];
        for (var i = 0; i < Samples; i++)
        {
            var start = Stopwatch.GetTimestamp();
            sink += work();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            Thread.Sleep(3);
        }
        GC.KeepAlive(sink);
        var sorted = times.Order().ToArray();
        return sorted[(int)Math.Ceiling(0.99 * Samples) - 1] / times.Average();
    }
}
