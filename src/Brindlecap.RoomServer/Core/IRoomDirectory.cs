namespace Brindlecap.RoomServer.Core;

/// <summary>Finds rooms by name and open rooms by version and maximum; in memory now, shared later.</summary>
public interface IRoomDirectory
{
    /// <summary>Number of rooms listed.</summary>
    int Count { get; }

    /// <summary>Every room listed.</summary>
    IEnumerable<ServerRoom> Rooms { get; }

    /// <summary>The room of that name in that version, or null.</summary>
    ServerRoom? Find(string version, string name);

    /// <summary>A joinable room of that version with that maximum (0 = any), or null.</summary>
    ServerRoom? FindJoinable(string version, byte maxPlayers);

    /// <summary>Lists a new room.</summary>
    void Add(ServerRoom room);

    /// <summary>Removes a room.</summary>
    void Remove(ServerRoom room);

    /// <summary>Tells the directory a room's flags or count changed.</summary>
    void Update(ServerRoom room);
}
