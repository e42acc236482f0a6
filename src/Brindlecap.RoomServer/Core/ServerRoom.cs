namespace Brindlecap.RoomServer.Core;

/// <summary>One room held by the room core.</summary>
public sealed class ServerRoom
{
    internal ServerRoom(string version, string name, byte maxPlayers, bool visible, bool open, int emptyTtlMs, byte[]? creatorSecret = null)
    {
        CreatorSecret = creatorSecret ?? [];
        Version = version;
        Name = name;
        MaxPlayers = maxPlayers;
        IsVisible = visible;
        IsOpen = open;
        EmptyRoomTtlMs = emptyTtlMs;
    }

    /// <summary>Application version string the room belongs to.</summary>
    public string Version { get; }

    /// <summary>Room name, unique within its version.</summary>
    public string Name { get; }

    /// <summary>Most participants (the server's cap when the creator asked for no limit).</summary>
    public byte MaxPlayers { get; }

    /// <summary>Whether random matchmaking may find it.</summary>
    public bool IsVisible { get; internal set; }

    /// <summary>Whether it accepts joins.</summary>
    public bool IsOpen { get; internal set; }

    /// <summary>Milliseconds the room is kept once empty.</summary>
    public int EmptyRoomTtlMs { get; }

    /// <summary>Number of participants present.</summary>
    public int PlayerCount => Members.Count;

    /// <summary>Actor number of the master client, 0 when empty.</summary>
    public int MasterActor { get; internal set; }

    /// <summary>Sequence number of the last event the room emitted.</summary>
    public uint Sequence { get; internal set; }

    /// <summary>True when a new participant may take a seat.</summary>
    public bool HasFreeSeat => Members.Count < MaxPlayers;

    /// <summary>True when random matchmaking may place someone here.</summary>
    public bool IsJoinable => IsOpen && IsVisible && HasFreeSeat;

    internal List<Session> Members { get; } = new();
    internal Dictionary<string, byte[]> Properties { get; } = new(StringComparer.Ordinal);

    /// <summary>The secret its creator gave (empty when none); proves the creator on a later connection.</summary>
    internal byte[] CreatorSecret { get; }
    internal int NextActor { get; set; } = 1;
    internal long EmptySinceMs { get; set; } = -1;
}
