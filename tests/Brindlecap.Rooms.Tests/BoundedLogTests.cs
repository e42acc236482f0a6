/*
 * Floods a BoundedLog with warnings on a simulated clock and checks what reaches the logger behind
 * it. The log and the recorder read the same variable, now, which only the loop advances, so the
 * recorded times are exact and no real time passes. The checks cover the spacing of lines, the
 * account of those held back, and the total.
 */
using Brindlecap.RoomServer.Core;
using Microsoft.Extensions.Logging;

namespace Brindlecap.Rooms.Tests;

public class BoundedLogTests
{
    [Fact]
    public void NoWindowEverHoldsMoreLinesThanTheRateAndHeldBackLinesAreCounted()
    {
        const int perWindow = 3, windowMs = 1000, stepMs = 7, floodMs = 10_000;
        var now = 0L;
        var recorder = new Recorder(() => now);
        var log = new BoundedLog(recorder, perWindow, TimeSpan.FromMilliseconds(windowMs), () => now);
        // A steady flood, one warning every 7 ms for 10 s, crossing many window edges.
        for (now = 0; now < floodMs; now += stepMs)
        {
            log.Warn("Bad packet {At}", now);
        }
        log.Flush();

        var times = recorder.Lines.Select(l => l.At).ToList();
        // Comparing each line with the one three places earlier tests a sliding window, not just
        // fixed ones: four lines in a row must span at least 1000 ms. The last line is left out
        // because Flush comes right after the flood, whatever the window holds.
        for (var k = perWindow; k < times.Count - 1; k++)
        {
            Assert.True(times[k] - times[k - perWindow] >= windowMs, $"{perWindow + 1} lines within {times[k] - times[k - perWindow]} ms");
        }
        var suppressed = recorder.Lines.Where(l => l.Text.EndsWith("similar lines suppressed", StringComparison.Ordinal))
            .Sum(l => int.Parse(l.Text.Split(' ')[0]));
        var written = recorder.Lines.Count(l => l.Text.StartsWith("Bad packet", StringComparison.Ordinal));
        // Each warning is either written or counted as suppressed. The division rounds up: (10000
        // + 7 - 1) / 7 = 1429 warnings, at 0, 7, ... 9996 ms.
        Assert.Equal((floodMs + stepMs - 1) / stepMs, written + suppressed);
        // Ten windows of three lines give at least 30, and the upper bound is 34.
        Assert.InRange(recorder.Lines.Count, floodMs / windowMs * perWindow, floodMs / windowMs * perWindow + perWindow + 1);
    }

    private sealed class Recorder(Func<long> clock) : ILogger
    {
        public List<(long At, string Text)> Lines { get; } = new();

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            Lines.Add((clock(), formatter(state, exception)));
    }
}
