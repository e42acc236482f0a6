/*
 * Keeps the rooms of one process in three collections that must agree: _byName holds each listed
 * room, _joinable groups the joinable ones by (version, maximum), and _listedJoinable records
 * which rooms are in those groups. Add and Update bring the groups into line with IsJoinable, and
 * Remove takes a room out of all three. Nothing here watches a room, so whoever changes its flags
 * or members must call Update afterwards.
 */
namespace Brindlecap.RoomServer.Core;

/// <summary>The directory of one server process: rooms by name, joinable rooms by (version, maximum).</summary>
public sealed class InMemoryRoomDirectory : IRoomDirectory
{
    private readonly Dictionary<(string Version, string Name), ServerRoom> _byName = new();
    private readonly Dictionary<(string Version, byte Max), List<ServerRoom>> _joinable = new();
    private readonly HashSet<ServerRoom> _listedJoinable = new();

    /// <inheritdoc />
    public int Count => _byName.Count;

    /// <inheritdoc />
    public IEnumerable<ServerRoom> Rooms => _byName.Values;

    /// <summary>Lists of joinable rooms kept, one per (version, maximum) in use.</summary>
    internal int JoinableLists => _joinable.Count;

    /// <inheritdoc />
    public ServerRoom? Find(string version, string name) => _byName.GetValueOrDefault((version, name));

    /// <inheritdoc />
    public ServerRoom? FindJoinable(string version, byte maxPlayers)
    {
        // list[0] is the room listed longest, so random joiners keep going to one room until it
        // stops being joinable.
        if (maxPlayers != 0)
        {
            return _joinable.TryGetValue((version, maxPlayers), out var list) && list.Count > 0 ? list[0] : null;
        }
        // Dictionary order is not defined, so with 0 the maximum of the room found is not
        // predictable.
        foreach (var ((v, _), list) in _joinable)
        {
            if (v == version && list.Count > 0)
            {
                return list[0];
            }
        }
        return null;
    }

    /// <inheritdoc />
    public void Add(ServerRoom room)
    {
        // Throws on a second room of the same version and name, so callers look the name up first.
        _byName.Add((room.Version, room.Name), room);
        Update(room);
    }

    /// <inheritdoc />
    public void Remove(ServerRoom room)
    {
        _byName.Remove((room.Version, room.Name));
        Unlist(room);
    }

    /// <inheritdoc />
    public void Update(ServerRoom room)
    {
        var listed = _listedJoinable.Contains(room);
        if (room.IsJoinable && !listed)
        {
            var key = (room.Version, room.MaxPlayers);
            if (!_joinable.TryGetValue(key, out var list))
            {
                _joinable[key] = list = new List<ServerRoom>();
            }
            list.Add(room);
            _listedJoinable.Add(room);
        }
        else if (!room.IsJoinable && listed)
        {
            Unlist(room);
        }
    }

    private void Unlist(ServerRoom room)
    {
        if (_listedJoinable.Remove(room))
        {
            // Version and MaxPlayers must still be what they were when the room was listed, or
            // this lookup throws.
            var key = (room.Version, room.MaxPlayers);
            var list = _joinable[key];
            list.Remove(room);
            // Emptied lists go, so versions and maxima that were used once cost nothing afterwards.
            if (list.Count == 0)
            {
                _joinable.Remove(key);
            }
        }
    }
}
