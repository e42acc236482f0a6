namespace Brindlecap.RoomServer.Cluster.Contracts;

/// <summary>One gateway of a room being handed over, with the last sequence number it was sent.</summary>
[GenerateSerializer, Immutable]
public sealed record HandoverGateway(
    [property: Id(0)] Guid Gateway,
    [property: Id(1)] IRoomGateway Observer,
    [property: Id(2)] uint SentUpTo);
