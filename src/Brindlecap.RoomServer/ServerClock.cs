using System.Diagnostics;

namespace Brindlecap.RoomServer;

/// <summary>Milliseconds since the Unix epoch that never step backwards while the process runs.</summary>
public sealed class ServerClock
{
    private readonly long _startUnixMs = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
    private readonly Stopwatch _watch = Stopwatch.StartNew();

    /// <summary>Now, in Unix milliseconds.</summary>
    public long NowMs => _startUnixMs + _watch.ElapsedMilliseconds;
}
