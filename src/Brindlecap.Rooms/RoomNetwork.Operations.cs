using Brindlecap.Rooms.Protocol;

namespace Brindlecap.Rooms;

public sealed partial class RoomNetwork
{
    /// <summary>Joins a random open, visible, not full room of this version with that maximum (0 = any).</summary>
    /// <returns>
    /// True when sent: <see cref="JoinedRoom"/> or <see cref="JoinRandomFailed"/> follows. False when not connected or
    /// already in a room: <see cref="JoinRandomFailed"/> follows with <see cref="ErrorCode.NotConnected"/> or <see cref="ErrorCode.AlreadyInRoom"/>.
    /// </returns>
    public bool JoinRandomRoom(byte maxPlayers = 0) =>
        SendOrFail(ClientOp.JoinRandom, w => ClientPackets.JoinRandom(w, maxPlayers));

    /// <summary>Creates a room with this client's <see cref="CreatorSecret"/>; a null or empty name lets the server choose one.</summary>
    /// <returns>As <see cref="JoinRandomRoom"/>, with <see cref="CreateRoomFailed"/>.</returns>
    public bool CreateRoom(string? name, RoomOptions? options = null)
    {
        name ??= string.Empty;
        CheckName(name, allowEmpty: true);
        var secret = _creatorSecret;
        return SendOrFail(ClientOp.CreateRoom, w => ClientPackets.CreateRoom(w, ClientOp.CreateRoom, name, options ?? new RoomOptions(), secret));
    }

    /// <summary>Joins the room of that name.</summary>
    /// <returns>As <see cref="JoinRandomRoom"/>, with <see cref="JoinRoomFailed"/>.</returns>
    public bool JoinRoom(string name)
    {
        CheckName(name, allowEmpty: false);
        return SendOrFail(ClientOp.JoinRoom, w => ClientPackets.JoinRoom(w, name));
    }

    /// <summary>
    /// Creates the room of that name with <paramref name="options"/> and this client's <see cref="CreatorSecret"/>; when it
    /// exists, joins it only if this client's secret created it, and otherwise fails with <see cref="ErrorCode.RoomNameTaken"/>.
    /// </summary>
    /// <returns>As <see cref="JoinRandomRoom"/>, with <see cref="CreateRoomFailed"/> (or <see cref="JoinRoomFailed"/> for a full or closed room).</returns>
    public bool JoinOrCreateRoom(string name, RoomOptions? options = null)
    {
        CheckName(name, allowEmpty: false);
        var secret = _creatorSecret;
        return SendOrFail(ClientOp.JoinOrCreate, w => ClientPackets.CreateRoom(w, ClientOp.JoinOrCreate, name, options ?? new RoomOptions(), secret));
    }

    /// <summary>Leaves the room; <see cref="LeftRoom"/> follows. Seats are never held for inactive players, so the flag only documents intent.</summary>
    public bool LeaveRoom(bool becomeInactive = true) =>
        InRoom && SendNow(w => ClientPackets.LeaveRoom(w, becomeInactive));

    /// <summary>Sets this client's nick name, now and in every room it enters.</summary>
    public void SetNickName(string nickName)
    {
        ArgumentNullException.ThrowIfNull(nickName);
        if (System.Text.Encoding.UTF8.GetByteCount(nickName) > ProtocolInfo.MaxNickBytes)
        {
            throw new ArgumentException($"Nick name longer than {ProtocolInfo.MaxNickBytes} bytes.", nameof(nickName));
        }
        LocalPlayer.NickName = nickName;
        SendNow(w => ClientPackets.SetNickName(w, nickName));
    }

    /// <summary>Sets one custom property of this client (null removes it), now and in every room it enters.</summary>
    public void SetCustomProperty(string key, object? value)
    {
        CheckKey(key);
        if (value is null)
        {
            LocalPlayer.Properties.Remove(key);
        }
        else
        {
            LocalPlayer.Properties[key] = value;
        }
        SendNow(w => ClientPackets.SetProperties(w, ClientOp.SetPlayerProperties, [new(key, value)], Types));
    }

    /// <summary>Sets room custom properties (null values remove keys); every member hears of the change.</summary>
    public bool SetRoomProperties(IReadOnlyDictionary<string, object?> properties)
    {
        foreach (var key in properties.Keys)
        {
            CheckKey(key);
        }
        return InRoom && SendNow(w => ClientPackets.SetProperties(w, ClientOp.SetRoomProperties, properties.ToList(), Types));
    }

    /// <summary>Shows or hides the room from random matchmaking.</summary>
    public bool SetRoomVisible(bool visible) => InRoom && SendNow(w => ClientPackets.SetRoomFlags(w, visible, null));

    /// <summary>Opens or closes the room to new participants.</summary>
    public bool SetRoomOpen(bool open) => InRoom && SendNow(w => ClientPackets.SetRoomFlags(w, null, open));

    /// <summary>
    /// Hands the master client role to <paramref name="player"/> (the master only), or, given the local player, takes it
    /// with <see cref="CreatorSecret"/> (the room's creator only); anything else ends in <see cref="OperationFailed"/> with <see cref="ErrorCode.NotAllowed"/>.
    /// </summary>
    public bool SetMasterClient(NetPlayer player)
    {
        var secret = player.ID == LocalPlayer.ID ? _creatorSecret : [];
        return InRoom && SendNow(w => ClientPackets.SetMaster(w, player.ID, secret));
    }

    /// <summary>Raises an event to the room; the server stamps it with this client's actor number.</summary>
    /// <param name="code">Event code (250 and above are kept for the library).</param>
    /// <param name="content">null, int, int[], string, string[], long, bool, byte[] or a registered custom type.</param>
    /// <param name="reliable">Reliable events arrive, in the order raised; unreliable ones may not.</param>
    /// <param name="receivers">All (sender included) or Others.</param>
    public bool RaiseEvent(byte code, object? content, bool reliable, ReceiverGroup receivers = ReceiverGroup.Others) =>
        InRoom && SendNow(w => ClientPackets.RaiseEvent(w, code, content, receivers, Types), reliable);

    private static void CheckName(string name, bool allowEmpty)
    {
        ArgumentNullException.ThrowIfNull(name);
        var bytes = System.Text.Encoding.UTF8.GetByteCount(name);
        if ((!allowEmpty && bytes == 0) || bytes > ProtocolInfo.MaxRoomNameBytes)
        {
            throw new ArgumentException($"Room name must be 1..{ProtocolInfo.MaxRoomNameBytes} bytes.", nameof(name));
        }
    }

    private static void CheckKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        var bytes = System.Text.Encoding.UTF8.GetByteCount(key);
        if (bytes == 0 || bytes > ProtocolInfo.MaxKeyBytes)
        {
            throw new ArgumentException($"Property key must be 1..{ProtocolInfo.MaxKeyBytes} bytes.", nameof(key));
        }
    }
}
