namespace Brindlecap.Rooms;

/// <summary>A participant of a room, or a handle the game makes for a seat without a connection (a bot).</summary>
public sealed class NetPlayer
{
    private readonly RoomNetwork? _network;
    internal Dictionary<string, object?> Properties { get; } = new(StringComparer.Ordinal);

    /// <summary>Creates a local handle that no connection stands behind (bots, players who left).</summary>
    public NetPlayer(int id, string nickName, bool isLocal)
    {
        ID = id;
        NickName = nickName;
        IsLocal = isLocal;
    }

    internal NetPlayer(RoomNetwork network, int id, string nickName, bool isLocal)
        : this(id, nickName, isLocal) => _network = network;

    /// <summary>Actor number: given by the server in order of joining, never reused in a room.</summary>
    public int ID { get; internal set; }

    /// <summary>Display name.</summary>
    public string NickName { get; internal set; }

    /// <summary>True for this device's own participant (and for local handles).</summary>
    public bool IsLocal { get; }

    /// <summary>True when this participant is the room's master client.</summary>
    public bool IsMasterClient => _network is not null && ID != 0 && _network.CurrentRoom?.MasterClientId == ID;

    /// <summary>The participant's custom properties.</summary>
    public IReadOnlyDictionary<string, object?> CustomProperties => Properties;

    /// <inheritdoc />
    public override string ToString() => $"#{ID} '{NickName}'";
}
