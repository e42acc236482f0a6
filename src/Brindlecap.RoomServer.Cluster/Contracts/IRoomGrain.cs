namespace Brindlecap.RoomServer.Cluster.Contracts;

/// <summary>One room, keyed by <see cref="RoomKeys.Of"/> of its version and name, served by a room core of its own.</summary>
public interface IRoomGrain : IGrainWithStringKey
{
    /// <summary>Runs a join, create or join-or-create for a gateway's connection.</summary>
    Task<RoomReply> Enter(EnterRequest request);

    /// <summary>Runs packets of the gateway's members, in order.</summary>
    Task<RoomReply> Forward(Guid gateway, ForwardItem[] items);

    /// <summary>Takes the room over from a snapshot made on a silo that shut down; a no-op when the room is already here.</summary>
    Task<RoomReply> Resume(RoomHandover handover);
}
