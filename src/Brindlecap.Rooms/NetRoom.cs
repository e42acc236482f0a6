namespace Brindlecap.Rooms;

/// <summary>The room this client is in, as last reported by the server.</summary>
public sealed class NetRoom
{
    internal NetRoom(string name, byte maxPlayers, bool visible, bool open, int emptyRoomTtl)
    {
        Name = name;
        MaxPlayers = maxPlayers;
        IsVisible = visible;
        IsOpen = open;
        EmptyRoomTtl = emptyRoomTtl;
    }

    internal List<NetPlayer> Members { get; } = new();
    internal Dictionary<string, object?> Properties { get; } = new(StringComparer.Ordinal);

    /// <summary>Room name.</summary>
    public string Name { get; }

    /// <summary>Most participants; 0 = no limit.</summary>
    public byte MaxPlayers { get; }

    /// <summary>Whether random matchmaking may find the room.</summary>
    public bool IsVisible { get; internal set; }

    /// <summary>Whether the room accepts joins.</summary>
    public bool IsOpen { get; internal set; }

    /// <summary>Milliseconds the server keeps the room once empty.</summary>
    public int EmptyRoomTtl { get; }

    /// <summary>Actor number of the master client.</summary>
    public int MasterClientId { get; internal set; }

    /// <summary>Participants present.</summary>
    public int PlayerCount => Members.Count;

    /// <summary>Participants in order of joining.</summary>
    public IReadOnlyList<NetPlayer> Players => Members;

    /// <summary>Room custom properties.</summary>
    public IReadOnlyDictionary<string, object?> CustomProperties => Properties;

    /// <summary>The participant with that actor number, or null.</summary>
    public NetPlayer? GetPlayer(int id) => Members.Find(p => p.ID == id);
}
