/*
 * Pins the numbers FrameStats reports: percentiles that are real samples picked by rank, and the
 * exact text of the summary line.
 */
using Brindlecap.Engine.Backends.Raylib;

namespace Brindlecap.Engine.Tests.Backends;

public sealed class FrameStatsTests
{
    /// <summary>
    /// The rank is the share times the count, rounded up: 0.5 of 5 samples gives 2.5, so the third
    /// smallest, 3. No samples give 0.
    /// </summary>
    [Theory]
    [InlineData(new double[] { }, 0.99, 0)]
    [InlineData(new double[] { 7 }, 0.99, 7)]
    [InlineData(new double[] { 5, 1, 4, 2, 3 }, 0.5, 3)]
    [InlineData(new double[] { 5, 1, 4, 2, 3 }, 0.99, 5)]
    [InlineData(new double[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 }, 0.9, 9)]
    public void Percentile_is_the_nearest_rank(double[] samples, double share, double expected) =>
        Assert.Equal(expected, FrameStats.Percentile([.. samples], share));

    [Fact]
    public void Summary_line_is_what_the_window_benchmark_parses()
    {
        // Wall times add up to 1015 ms after frame 28, so the after_1s figures cover frames 29 to
        // 100: 72 frames with a mean of 64.5.
        var stats = new FrameStats();
        for (var i = 1; i <= 100; i++)
            stats.Add(i, i * 2.5);

        Assert.Equal("frames=100 mean_ms=50.500 p99_ms=99.000 wall_mean_ms=126.250 wall_p99_ms=247.500 late_after_1s=72 max_after_1s_ms=100.000 pictures_in_frame=0 mean_after_1s_ms=64.500 p99_after_1s_ms=100.000", stats.Summary());
    }
}
