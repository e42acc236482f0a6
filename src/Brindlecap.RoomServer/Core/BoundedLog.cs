using Microsoft.Extensions.Logging;

namespace Brindlecap.RoomServer.Core;

/// <summary>Logs at most a fixed number of lines per window, then says how many it held back.</summary>
/// <remarks>A hostile client must not be able to fill the operator's disk through our warnings.</remarks>
internal sealed class BoundedLog(ILogger logger, int perWindow, TimeSpan window)
{
    private long _windowStart = Environment.TickCount64;
    private int _written;
    private int _suppressed;

    public void Warn(string template, params object?[] args)
    {
        var now = Environment.TickCount64;
        if (now - _windowStart >= window.TotalMilliseconds)
        {
            if (_suppressed > 0)
            {
                logger.LogWarning("{Count} similar warnings suppressed", _suppressed);
            }
            _windowStart = now;
            _written = 0;
            _suppressed = 0;
        }
        if (_written < perWindow)
        {
            _written++;
#pragma warning disable CA2254 // the templates are constants of this assembly
            logger.LogWarning(template, args);
#pragma warning restore CA2254
        }
        else
        {
            _suppressed++;
        }
    }
}
