namespace Brindlecap.RoomServer.Cluster.Contracts;

/// <summary>One packet a room sends one of a gateway's connections, or (with a reason) the order to close it.</summary>
[GenerateSerializer, Immutable]
public sealed record Outbound(
    [property: Id(0)] int Connection,
    [property: Id(1)] byte[] Packet,
    [property: Id(2)] bool Reliable,
    [property: Id(3)] byte DropReason = 0);
