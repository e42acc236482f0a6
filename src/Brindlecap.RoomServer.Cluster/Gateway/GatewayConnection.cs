using Brindlecap.RoomServer.Core;

namespace Brindlecap.RoomServer.Cluster.Gateway;

/// <summary>What a gateway knows of one client connection.</summary>
internal sealed class GatewayConnection(int id, string version, string source)
{
    public int Id { get; } = id;
    public string Version { get; } = version;
    public string Source { get; } = source;

    /// <summary>The room it is in or entering, or null in the lobby.</summary>
    public GatewayRoom? Room { get; set; }

    /// <summary>True between a join sent to a room and the room's answer.</summary>
    public bool Entering { get; set; }

    /// <summary>Nick name and property packets sent in the lobby, replayed to the room it enters.</summary>
    public List<byte[]> Setup { get; } = new();

    /// <summary>Packets sent while entering, for the room once it answers.</summary>
    public List<(byte[] Packet, bool Reliable)> WhileEntering { get; } = new();

    public EventAllowance Allowance { get; } = new();
    public int Malformed { get; set; }
    public MinuteCounter FailedJoins { get; } = new();
    public MinuteCounter RoomsCreated { get; } = new();
    public bool Gone { get; set; }
}
