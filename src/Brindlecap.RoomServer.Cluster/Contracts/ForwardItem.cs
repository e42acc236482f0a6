namespace Brindlecap.RoomServer.Cluster.Contracts;

/// <summary>One packet a gateway's connection sent its room; an empty packet means the connection is gone.</summary>
[GenerateSerializer, Immutable]
public sealed record ForwardItem(
    [property: Id(0)] int Connection,
    [property: Id(1)] byte[] Packet,
    [property: Id(2)] bool Reliable);
