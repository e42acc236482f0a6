using System.Globalization;

namespace Brindlecap.Engine.Backends.Raylib;

/// <summary>
/// Frame timings of a windowed run: the work of a frame (step and draw calls) and the wall time from
/// one frame's start to the next, which also holds the buffer swap and any frame-rate wait.
/// </summary>
internal sealed class FrameStats
{
    private readonly List<double> _work = [];
    private readonly List<double> _wall = [];

    public int Frames => _work.Count;

    public void Add(double workMs, double wallMs)
    {
        _work.Add(workMs);
        _wall.Add(wallMs);
    }

    /// <summary>"frames=N mean_ms=… p99_ms=… wall_mean_ms=… wall_p99_ms=…", invariant culture.</summary>
    public string Summary() => string.Create(CultureInfo.InvariantCulture,
        $"frames={Frames} mean_ms={Mean(_work):0.000} p99_ms={Percentile(_work, 0.99):0.000} " +
        $"wall_mean_ms={Mean(_wall):0.000} wall_p99_ms={Percentile(_wall, 0.99):0.000}");

    internal static double Mean(List<double> values) => values.Count == 0 ? 0 : values.Average();

    /// <summary>The nearest-rank percentile: the smallest value at or above that share of the samples.</summary>
    internal static double Percentile(List<double> values, double share)
    {
        if (values.Count == 0)
            return 0;
        var sorted = values.Order().ToArray();
        var rank = (int)Math.Ceiling(share * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }
}
