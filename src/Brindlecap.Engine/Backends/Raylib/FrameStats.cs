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

    /// <summary>Pictures that had to be made whole in the middle of a frame, with nothing to stand in for them.</summary>
    public int PicturesMadeInFrame { get; set; }

    private double _elapsedMs;
    private int _firstAfterSecond = -1;
    private int _late;
    private double _maxAfterFirstSecond;

    /// <summary>A frame slower than this misses a 60 Hz display's refresh.</summary>
    public const double FrameBudgetMs = 1000.0 / 60.0;

    public void Add(double workMs, double wallMs)
    {
        _work.Add(workMs);
        _wall.Add(wallMs);
        // The first second holds the window's and the first scene's one-off start costs.
        if (_elapsedMs >= 1000)
        {
            if (_firstAfterSecond < 0)
                _firstAfterSecond = _work.Count - 1;
            _maxAfterFirstSecond = Math.Max(_maxAfterFirstSecond, workMs);
            if (workMs > FrameBudgetMs)
                _late++;
        }
        _elapsedMs += wallMs;
    }

    /// <summary>
    /// "frames=N mean_ms=… p99_ms=… wall_mean_ms=… wall_p99_ms=… late_after_1s=… max_after_1s_ms=… pictures_in_frame=…
    /// mean_after_1s_ms=… p99_after_1s_ms=…", invariant culture.
    /// </summary>
    /// <remarks>
    /// The first second's start-up frames lift the whole run's mean, so the figures after it show the steady frame on its own.
    /// </remarks>
    public string Summary()
    {
        List<double> steady = _firstAfterSecond < 0 ? [] : _work[_firstAfterSecond..];
        return string.Create(CultureInfo.InvariantCulture,
            $"frames={Frames} mean_ms={Mean(_work):0.000} p99_ms={Percentile(_work, 0.99):0.000} " +
            $"wall_mean_ms={Mean(_wall):0.000} wall_p99_ms={Percentile(_wall, 0.99):0.000} " +
            $"late_after_1s={_late} max_after_1s_ms={_maxAfterFirstSecond:0.000} pictures_in_frame={PicturesMadeInFrame} " +
            $"mean_after_1s_ms={Mean(steady):0.000} p99_after_1s_ms={Percentile(steady, 0.99):0.000}");
    }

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
