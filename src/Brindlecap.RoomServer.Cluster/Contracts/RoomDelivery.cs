namespace Brindlecap.RoomServer.Cluster.Contracts;

/// <summary>
/// What one call on a room sent one gateway's connections, stamped with the room's sequence numbers: the last one this
/// gateway was sent before (<see cref="After"/>) and the room's number after the call (<see cref="Sequence"/>), so the
/// gateway can put deliveries back in the room's order and see one that is missing.
/// </summary>
[GenerateSerializer, Immutable]
public sealed record RoomDelivery(
    [property: Id(0)] string Room,
    [property: Id(1)] Guid Epoch,
    [property: Id(2)] uint After,
    [property: Id(3)] uint Sequence,
    [property: Id(4)] Outbound[] Messages);
