using Orleans.Concurrency;

namespace Brindlecap.RoomServer.Cluster.Contracts;

/// <summary>A gateway as its rooms see it: where they send their members' packets.</summary>
public interface IRoomGateway : IGrainObserver
{
    /// <summary>Packets for members on this gateway.</summary>
    [OneWay]
    Task Deliver(RoomDelivery delivery);

    /// <summary>The room's silo is shutting down: the room, as it was, for the gateway to resume it elsewhere.</summary>
    [OneWay]
    Task Moving(string room, RoomHandover handover);
}
