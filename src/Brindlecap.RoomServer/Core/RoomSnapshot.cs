namespace Brindlecap.RoomServer.Core;

/// <summary>Everything a room is, so another core can take it over.</summary>
public sealed record RoomSnapshot(
    string Version,
    string Name,
    byte MaxPlayers,
    bool IsVisible,
    bool IsOpen,
    int EmptyRoomTtlMs,
    int NextActor,
    int MasterActor,
    uint Sequence,
    IReadOnlyDictionary<string, byte[]> Properties,
    IReadOnlyList<RoomSnapshot.Member> Members,
    byte[]? CreatorSecret = null)
{
    /// <summary>One participant: its connection and actor number, in join order, with its nick name and properties when known.</summary>
    public sealed record Member(int ConnectionId, int Actor, string? NickName = null, IReadOnlyDictionary<string, byte[]>? Properties = null);
}
