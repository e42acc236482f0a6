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

    /// <summary>Failed joins by name all connections from one address may make per minute.</summary>
    public int FailedJoinsPerMinutePerAddress { get; set; } = 30;

    /// <summary>Rooms one connection may create per minute.</summary>
    public int RoomsCreatedPerMinute { get; set; } = 30;

    /// <summary>Rooms with a chosen name all connections from one address may create per minute (a new connection must not reset the limit).</summary>
    public int NamedRoomsCreatedPerMinutePerAddress { get; set; } = 120;

    /// <summary>Most participants per room; a room created with no limit, or a higher one, gets this.</summary>
    public int MaxPlayersPerRoom { get; set; } = 8;

    /// <summary>Most bytes (keys and encoded values) of one room's properties.</summary>
    public int MaxRoomPropertyBytes { get; set; } = 8192;

    /// <summary>Most bytes (keys and encoded values) of one connection's own properties.</summary>
    public int MaxPlayerPropertyBytes { get; set; } = 2048;

    /// <summary>Malformed packets after which a connection is dropped.</summary>
    public int MaxMalformedPackets { get; set; } = 8;

    /// <summary>Most custom properties per participant and per room.</summary>
    public int MaxProperties { get; set; } = 32;

    /// <summary>Warning lines (bad packets, dropped connections, network library warnings) written per window at most.</summary>
    public int WarningLines { get; set; } = 10;

    /// <summary>Length of the sliding window for <see cref="WarningLines"/>, in seconds.</summary>
    public int WarningWindowSeconds { get; set; } = 10;

    /// <summary>Longest empty-room time-to-live a client may ask for, in milliseconds.</summary>
    public int MaxEmptyRoomTtlMs { get; set; } = 300_000;
}
