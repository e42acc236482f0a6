namespace Brindlecap.RoomServer.Core;

/// <summary>Limits the room core enforces per connection and per server.</summary>
public sealed class RoomServerLimits
{
    /// <summary>Largest packet accepted, in bytes.</summary>
    public int MaxPayloadBytes { get; set; } = 4096;

    /// <summary>Packets a connection may send per second on average.</summary>
    public int EventsPerSecond { get; set; } = 100;

    /// <summary>Packets a connection may send at once above the average.</summary>
    public int EventBurst { get; set; } = 200;

    /// <summary>Most rooms one server holds.</summary>
    public int MaxRooms { get; set; } = 20000;

    /// <summary>Failed joins by name a connection may make per minute.</summary>
    public int FailedJoinsPerMinute { get; set; } = 10;

    /// <summary>Malformed packets after which a connection is dropped.</summary>
    public int MaxMalformedPackets { get; set; } = 8;

    /// <summary>Most custom properties per participant and per room.</summary>
    public int MaxProperties { get; set; } = 32;

    /// <summary>Longest empty-room time-to-live a client may ask for, in milliseconds.</summary>
    public int MaxEmptyRoomTtlMs { get; set; } = 300_000;
}
