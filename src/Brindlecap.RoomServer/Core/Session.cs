namespace Brindlecap.RoomServer.Core;

/// <summary>What the core knows of one connection.</summary>
internal sealed class Session(int connectionId, string version)
{
    public int ConnectionId { get; } = connectionId;
    public string Version { get; } = version;
    public string NickName { get; set; } = string.Empty;
    public Dictionary<string, byte[]> Properties { get; } = new(StringComparer.Ordinal);
    public ServerRoom? Room { get; set; }
    public int Actor { get; set; }
    public double Tokens { get; set; } = -1;
    public long TokensAtMs { get; set; }
    public int OverRateInARow { get; set; }
    public int Malformed { get; set; }
    public long FailedJoinWindowStartMs { get; set; } = -1;
    public int FailedJoins { get; set; }
    public bool Dropped { get; set; }
}
