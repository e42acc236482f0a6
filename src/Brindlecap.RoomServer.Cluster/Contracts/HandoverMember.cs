namespace Brindlecap.RoomServer.Cluster.Contracts;

/// <summary>One member of a room being handed over.</summary>
[GenerateSerializer, Immutable]
public sealed record HandoverMember(
    [property: Id(0)] int Local,
    [property: Id(1)] int Actor,
    [property: Id(2)] Guid Gateway,
    [property: Id(3)] int Connection,
    [property: Id(4)] string Source,
    [property: Id(5)] string NickName,
    [property: Id(6)] Dictionary<string, byte[]> Properties);
