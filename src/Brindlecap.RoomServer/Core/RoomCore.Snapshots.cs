namespace Brindlecap.RoomServer.Core;

public sealed partial class RoomCore
{
    /// <summary>A copy of a room's state, or null when there is no such room.</summary>
    public RoomSnapshot? ExportRoom(string version, string name)
    {
        var room = _directory.Find(version, name);
        if (room is null)
        {
            return null;
        }
        return new RoomSnapshot(
            room.Version, room.Name, room.MaxPlayers, room.IsVisible, room.IsOpen, room.EmptyRoomTtlMs,
            room.NextActor, room.MasterActor, room.Sequence,
            room.Properties.ToDictionary(p => p.Key, p => p.Value.ToArray()),
            room.Members.Select(m => new RoomSnapshot.Member(m.ConnectionId, m.Actor, m.NickName, m.Properties.ToDictionary(p => p.Key, p => p.Value.ToArray()))).ToList(),
            room.CreatorSecret.ToArray());
    }

    /// <summary>Takes over a room; members whose connections this core does not know are left out.</summary>
    /// <returns>False when a room of that name already exists here.</returns>
    public bool ImportRoom(RoomSnapshot snapshot, long nowMs)
    {
        if (_directory.Find(snapshot.Version, snapshot.Name) is not null)
        {
            return false;
        }
        // A room without a limit gets the cap here too, as when it is created.
        var cap = (byte)Math.Min(byte.MaxValue, _limits.MaxPlayersPerRoom);
        var room = new ServerRoom(snapshot.Version, snapshot.Name, snapshot.MaxPlayers == 0 ? cap : snapshot.MaxPlayers, snapshot.IsVisible, snapshot.IsOpen, snapshot.EmptyRoomTtlMs, snapshot.CreatorSecret?.ToArray())
        {
            NextActor = snapshot.NextActor,
            MasterActor = snapshot.MasterActor,
            Sequence = snapshot.Sequence,
        };
        foreach (var (key, value) in snapshot.Properties)
        {
            room.Properties[key] = value.ToArray();
        }
        foreach (var member in snapshot.Members)
        {
            if (_sessions.TryGetValue(member.ConnectionId, out var s) && s.Room is null && s.Version == snapshot.Version)
            {
                s.Room = room;
                s.Actor = member.Actor;
                // A core that takes a room over from another process knows its members only through the snapshot.
                if (member.NickName is not null)
                {
                    s.NickName = member.NickName;
                }
                foreach (var (key, value) in member.Properties ?? new Dictionary<string, byte[]>())
                {
                    s.Properties[key] = value.ToArray();
                }
                room.Members.Add(s);
            }
        }
        if (room.Members.Count > 0 && !room.Members.Exists(m => m.Actor == room.MasterActor))
        {
            room.MasterActor = room.Members[0].Actor;
        }
        else if (room.Members.Count == 0)
        {
            room.MasterActor = 0;
            room.EmptySinceMs = nowMs;
            _emptyRooms.Add(room);
        }
        _directory.Add(room);
        return true;
    }
}
