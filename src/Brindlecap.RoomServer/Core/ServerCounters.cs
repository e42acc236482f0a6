namespace Brindlecap.RoomServer.Core;

/// <summary>Running totals of the room core, read by logs, tests and benchmarks.</summary>
public sealed class ServerCounters
{
    internal long _malformed;
    internal long _rateLimited;
    internal long _eventsIn;
    internal long _eventsOut;
    internal long _dropped;

    /// <summary>Packets refused as malformed, unknown or oversized.</summary>
    public long MalformedPackets => Interlocked.Read(ref _malformed);

    /// <summary>Packets dropped by the per-connection rate limit.</summary>
    public long RateLimitedPackets => Interlocked.Read(ref _rateLimited);

    /// <summary>Events accepted for relay.</summary>
    public long EventsIn => Interlocked.Read(ref _eventsIn);

    /// <summary>Event packets sent to receivers.</summary>
    public long EventsOut => Interlocked.Read(ref _eventsOut);

    /// <summary>Connections the server closed.</summary>
    public long DroppedConnections => Interlocked.Read(ref _dropped);
}
