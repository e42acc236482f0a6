namespace Brindlecap.Rooms;

/// <summary>How the game reaches its room server (configuration section "Rooms").</summary>
public sealed class RoomNetworkOptions
{
    /// <summary>Server host name or IP address; empty means "use the embedded server on this machine".</summary>
    public string ServerAddress { get; set; } = string.Empty;

    /// <summary>Server UDP port.</summary>
    public int Port { get; set; } = Protocol.ProtocolInfo.DefaultPort;

    /// <summary>Milliseconds without a packet after which the server counts as gone.</summary>
    public int DisconnectTimeoutMs { get; set; } = 10_000;

    /// <summary>Seconds a minimised game keeps its connection before it disconnects.</summary>
    public int BackgroundTimeoutSeconds { get; set; } = 60;

    /// <summary>Seconds a table keeps retrying to enter a room the server refuses before it reports no connection.</summary>
    public int EnterRoomTimeoutSeconds { get; set; } = 30;

    /// <summary>Seconds between server clock measurements.</summary>
    public double ClockSyncIntervalSeconds { get; set; } = 5;
}
