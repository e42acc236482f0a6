using Brindlecap.RoomServer.Cluster.Contracts;

namespace Brindlecap.RoomServer.Cluster.Gateway;

/// <summary>
/// One room as a gateway sees it: its members here, the calls waiting for it (one in flight at a time, so a connection's
/// packets reach the room in the order sent) and the deliveries held until the ones before them have arrived.
/// </summary>
internal sealed class GatewayRoom(string key)
{
    public string Key { get; } = key;
    public IRoomGrain? Grain { get; set; }
    public HashSet<int> Members { get; } = new();

    /// <summary>The silo holding the room, as Orleans writes its address.</summary>
    public string Silo { get; set; } = string.Empty;

    /// <summary>The room's deliveries, put back in its order.</summary>
    public DeliveryOrder Order { get; } = new();

    public LinkedList<GatewayCall> Outbox { get; } = new();
    public bool InFlight { get; set; }

    /// <summary>When the call in flight was sent (Stopwatch ticks).</summary>
    public long SentTicks { get; set; }

    /// <summary>Set while the room moves to another silo: calls wait for it to be resumed.</summary>
    public RoomHandover? Moving { get; set; }

    /// <summary>When the room stopped answering for the connections it should know (Unix ms), or null.</summary>
    public long? SilentSinceMs { get; set; }

    public bool Lost { get; set; }

}
