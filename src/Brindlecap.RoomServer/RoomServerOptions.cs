using Brindlecap.RoomServer.Core;
using Brindlecap.Rooms.Protocol;

namespace Brindlecap.RoomServer;

/// <summary>Configuration of a room server host (section "RoomServer" of the configuration).</summary>
public sealed class RoomServerOptions
{
    /// <summary>IP address to listen on.</summary>
    public string ListenAddress { get; set; } = "0.0.0.0";

    /// <summary>UDP port to listen on; 0 picks a free port.</summary>
    public int Port { get; set; } = ProtocolInfo.DefaultPort;

    /// <summary>Milliseconds without a packet after which a connection counts as gone.</summary>
    public int DisconnectTimeoutMs { get; set; } = 10_000;

    /// <summary>Most simultaneous connections.</summary>
    public int MaxConnections { get; set; } = 20_000;

    /// <summary>
    /// Network managers sharing the port, each with its own socket, receive thread and send thread (1..64); above 1 the
    /// port is opened with SO_REUSEPORT, which spreads clients over the sockets on Linux.
    /// </summary>
    public int Managers { get; set; } = 1;

    /// <summary>Milliseconds between two of a manager's passes over all its peers (pings, resends, timeouts); relaying never waits for one.</summary>
    public int UpdateIntervalMs { get; set; } = 5;

    /// <summary>Milliseconds between two pings the server sends a connection (clients ping the server on their own clock).</summary>
    public int PingIntervalMs { get; set; } = 1000;

    /// <summary>
    /// Microseconds within which packets for another manager's peers are sent at most once per manager (0: after every
    /// packet); a window trades that much added latency for fewer, fuller sends at high event rates.
    /// </summary>
    public int FlushCoalesceUs { get; set; }

    /// <summary>UDP socket buffer size asked of the kernel, in bytes.</summary>
    public int SocketBufferBytes { get; set; } = 8 * 1024 * 1024;

    /// <summary>Limits enforced by the room core.</summary>
    public RoomServerLimits Limits { get; set; } = new();

    /// <summary>Throws <see cref="ArgumentException"/> when a value is out of range.</summary>
    public void Validate()
    {
        if (!System.Net.IPAddress.TryParse(ListenAddress, out _))
        {
            throw new ArgumentException($"ListenAddress '{ListenAddress}' is not an IP address.");
        }
        Check(Port is >= 0 and <= 65535, "Port must be 0..65535.");
        Check(DisconnectTimeoutMs >= 500, "DisconnectTimeoutMs must be at least 500.");
        Check(MaxConnections > 0, "MaxConnections must be positive.");
        Check(Managers is >= 1 and <= 64, "Managers must be 1..64.");
        Check(UpdateIntervalMs is >= 1 and <= 100, "UpdateIntervalMs must be 1..100.");
        Check(FlushCoalesceUs is >= 0 and <= 20_000, "FlushCoalesceUs must be 0..20000.");
        Check(PingIntervalMs is >= 100 and <= 60_000, "PingIntervalMs must be 100..60000.");
        Check(Limits.MaxPayloadBytes is >= 64 and <= 60_000, "Limits.MaxPayloadBytes must be 64..60000.");
        Check(Limits.EventsPerSecond > 0 && Limits.EventBurst > 0, "Limits.EventsPerSecond and EventBurst must be positive.");
        Check(Limits.MaxRooms > 0, "Limits.MaxRooms must be positive.");
        Check(Limits.FailedJoinsPerMinute > 0, "Limits.FailedJoinsPerMinute must be positive.");
        Check(Limits.MaxMalformedPackets > 0, "Limits.MaxMalformedPackets must be positive.");
        Check(Limits.MaxProperties is > 0 and <= 64, "Limits.MaxProperties must be 1..64.");
        Check(Limits.FailedJoinsPerMinutePerAddress > 0, "Limits.FailedJoinsPerMinutePerAddress must be positive.");
        Check(Limits.RoomsCreatedPerMinute > 0 && Limits.NamedRoomsCreatedPerMinutePerAddress > 0, "Limits.RoomsCreatedPerMinute and NamedRoomsCreatedPerMinutePerAddress must be positive.");
        Check(Limits.MaxPlayersPerRoom is > 0 and <= 255, "Limits.MaxPlayersPerRoom must be 1..255.");
        Check(Limits.MaxRoomPropertyBytes > 0 && Limits.MaxPlayerPropertyBytes > 0, "Limits.MaxRoomPropertyBytes and MaxPlayerPropertyBytes must be positive.");
        Check(Limits.WarningLines > 0 && Limits.WarningWindowSeconds > 0, "Limits.WarningLines and WarningWindowSeconds must be positive.");
        Check(Limits.MaxEmptyRoomTtlMs >= 0, "Limits.MaxEmptyRoomTtlMs must not be negative.");
    }

    private static void Check(bool ok, string message)
    {
        if (!ok)
        {
            throw new ArgumentException(message);
        }
    }
}
