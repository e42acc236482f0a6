using Microsoft.Extensions.Logging;

namespace Brindlecap.RoomServer.Core;

/// <summary>
/// Writes at most <c>perWindow</c> warning lines in any window of the given length (a sliding window, so never a
/// burst at a window's edge); lines past that are counted, and the count is written in place of the next line allowed.
/// </summary>
/// <remarks>A hostile client must not be able to fill the operator's disk through our warnings. Thread-safe.</remarks>
internal sealed class BoundedLog
{
    private readonly ILogger _logger;
    private readonly long[] _written;
    private readonly long _windowMs;
    private readonly Lock _lock = new();
    private readonly Func<long> _nowMs;
    private int _next;
    private int _suppressed;

    public BoundedLog(ILogger logger, int perWindow, TimeSpan window, Func<long>? nowMs = null)
    {
        _logger = logger;
        _nowMs = nowMs ?? (() => Environment.TickCount64);
        _written = new long[Math.Max(1, perWindow)];
        Array.Fill(_written, long.MinValue);
        _windowMs = (long)window.TotalMilliseconds;
    }

    public void Warn(string template, params object?[] args) => Write(LogLevel.Warning, template, args);

    public void Write(LogLevel level, string template, params object?[] args)
    {
        lock (_lock)
        {
            var now = _nowMs();
            // _written[_next] is the oldest of the last perWindow lines: a new line fits only once it has left the window.
            if (_written[_next] != long.MinValue && now - _written[_next] < _windowMs)
            {
                _suppressed++;
                return;
            }
            _written[_next] = now;
            _next = (_next + 1) % _written.Length;
            if (_suppressed > 0)
            {
                _logger.Log(level, "{Count} similar lines suppressed", _suppressed + 1);
                _suppressed = 0;
                return;
            }
#pragma warning disable CA2254 // the templates are constants of this assembly
            _logger.Log(level, template, args);
#pragma warning restore CA2254
        }
    }

    /// <summary>Writes the count of lines held back since the last one written, if any (on shutdown).</summary>
    public void Flush()
    {
        lock (_lock)
        {
            if (_suppressed > 0)
            {
                _logger.LogWarning("{Count} similar lines suppressed", _suppressed);
                _suppressed = 0;
            }
        }
    }
}
