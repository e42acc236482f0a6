namespace Brindlecap.RoomServer.Core;

/// <summary>What the core knows of one connection.</summary>
internal sealed class Session(int connectionId, string version, string source)
{
    public int ConnectionId { get; } = connectionId;
    public string Version { get; } = version;
    /// <summary>The remote address, so limits on attempts hold across reconnects.</summary>
    public string Source { get; } = source;
    public string NickName { get; set; } = string.Empty;
    public Dictionary<string, byte[]> Properties { get; } = new(StringComparer.Ordinal);
    public ServerRoom? Room { get; set; }
    public int Actor { get; set; }
    public EventAllowance Allowance { get; } = new();
    public int Malformed { get; set; }
    public MinuteCounter FailedJoins { get; } = new();
    public MinuteCounter RoomsCreated { get; } = new();
    public bool Dropped { get; set; }
}
