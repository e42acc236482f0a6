namespace Brindlecap.RoomServer.Cluster.Contracts;

/// <summary>
/// A room's answer to a gateway's call: what it sent that gateway's connections, where the room lives, and whether the
/// room knew the connections the call named (false: the room is gone, or is being moved).
/// </summary>
[GenerateSerializer, Immutable]
public sealed record RoomReply(
    [property: Id(0)] bool Known,
    [property: Id(1)] string Silo,
    [property: Id(2)] Guid Epoch,
    [property: Id(3)] RoomDelivery? Delivery,
    [property: Id(4)] bool Joined = false);
