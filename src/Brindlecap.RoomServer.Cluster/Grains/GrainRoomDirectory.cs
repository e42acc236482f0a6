using Brindlecap.RoomServer.Core;

namespace Brindlecap.RoomServer.Cluster.Grains;

/// <summary>
/// The directory a room grain's core sees: only the grain's own room, since the room's name is the grain's identity and
/// the Orleans grain directory finds it; changes of its open seats are noted for the matchmaker.
/// </summary>
internal sealed class GrainRoomDirectory : IRoomDirectory
{
    private readonly InMemoryRoomDirectory _rooms = new();

    /// <summary>True when a room was added, removed or changed since the grain last looked.</summary>
    public bool Changed { get; set; }

    public int Count => _rooms.Count;

    public IEnumerable<ServerRoom> Rooms => _rooms.Rooms;

    public ServerRoom? Find(string version, string name) => _rooms.Find(version, name);

    public ServerRoom? FindJoinable(string version, byte maxPlayers) => _rooms.FindJoinable(version, maxPlayers);

    public void Add(ServerRoom room)
    {
        _rooms.Add(room);
        Changed = true;
    }

    public void Remove(ServerRoom room)
    {
        _rooms.Remove(room);
        Changed = true;
    }

    public void Update(ServerRoom room)
    {
        _rooms.Update(room);
        Changed = true;
    }
}
