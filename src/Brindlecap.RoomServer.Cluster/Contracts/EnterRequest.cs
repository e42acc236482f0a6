namespace Brindlecap.RoomServer.Cluster.Contracts;

/// <summary>A gateway's connection asks to enter (or create) the room; the packets set up its nick name and properties first.</summary>
[GenerateSerializer, Immutable]
public sealed record EnterRequest(
    [property: Id(0)] Guid Gateway,
    [property: Id(1)] IRoomGateway Observer,
    [property: Id(2)] int Connection,
    [property: Id(3)] string Version,
    [property: Id(4)] string Source,
    [property: Id(5)] byte[][] Setup,
    [property: Id(6)] byte[] JoinPacket);
