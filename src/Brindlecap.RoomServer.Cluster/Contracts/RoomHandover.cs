namespace Brindlecap.RoomServer.Cluster.Contracts;

/// <summary>A room as it was when its silo shut down: the core's snapshot and the gateways its members sit on.</summary>
[GenerateSerializer, Immutable]
public sealed record RoomHandover(
    [property: Id(0)] string Version,
    [property: Id(1)] string Name,
    [property: Id(2)] byte MaxPlayers,
    [property: Id(3)] bool IsVisible,
    [property: Id(4)] bool IsOpen,
    [property: Id(5)] int EmptyRoomTtlMs,
    [property: Id(6)] int NextActor,
    [property: Id(7)] int MasterActor,
    [property: Id(8)] uint Sequence,
    [property: Id(9)] Dictionary<string, byte[]> Properties,
    [property: Id(10)] byte[] CreatorSecret,
    [property: Id(11)] HandoverMember[] Members,
    [property: Id(12)] HandoverGateway[] Gateways);
