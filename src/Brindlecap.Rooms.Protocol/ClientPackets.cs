using Brindlecap.Rooms;

namespace Brindlecap.Rooms.Protocol;

/// <summary>Builds the packets a client sends; one place so the client, tests and the benchmark agree on layouts.</summary>
public static class ClientPackets
{
    /// <summary>The data of a connection request: magic, protocol version, application version.</summary>
    public static byte[] ConnectRequest(string appVersion)
    {
        var w = new PacketWriter(64);
        w.WriteRaw(ProtocolInfo.Magic);
        w.WriteByte(ProtocolInfo.Version);
        w.WriteString(appVersion);
        return w.ToArray();
    }

    /// <summary>Join random: wanted maximum (0 = any).</summary>
    public static void JoinRandom(PacketWriter w, byte maxPlayers)
    {
        w.Reset().WriteByte((byte)ClientOp.JoinRandom);
        w.WriteByte(maxPlayers);
    }

    /// <summary>Create (name may be empty for a server-chosen name) or join-or-create, with the creator's secret (may be empty).</summary>
    public static void CreateRoom(PacketWriter w, ClientOp op, string name, RoomOptions options, ReadOnlySpan<byte> creatorSecret = default)
    {
        w.Reset().WriteByte((byte)op);
        w.WriteString(name);
        w.WriteByte(options.MaxPlayers);
        w.WriteBool(options.IsVisible);
        w.WriteBool(options.IsOpen);
        w.WriteInt(options.EmptyRoomTtl);
        w.WriteBytes(creatorSecret);
    }

    /// <summary>Join by name.</summary>
    public static void JoinRoom(PacketWriter w, string name)
    {
        w.Reset().WriteByte((byte)ClientOp.JoinRoom);
        w.WriteString(name);
    }

    /// <summary>Leave the room.</summary>
    public static void LeaveRoom(PacketWriter w, bool becomeInactive)
    {
        w.Reset().WriteByte((byte)ClientOp.LeaveRoom);
        w.WriteBool(becomeInactive);
    }

    /// <summary>Set own nick name.</summary>
    public static void SetNickName(PacketWriter w, string nick)
    {
        w.Reset().WriteByte((byte)ClientOp.SetNickName);
        w.WriteString(nick);
    }

    /// <summary>Set own or room properties (a null value removes the key).</summary>
    public static void SetProperties(PacketWriter w, ClientOp op, IReadOnlyCollection<KeyValuePair<string, object?>> map, CustomTypeRegistry? registry)
    {
        w.Reset().WriteByte((byte)op);
        ValueCodec.WriteMap(w, map, registry);
    }

    /// <summary>Set room flags; null leaves a flag as it is.</summary>
    public static void SetRoomFlags(PacketWriter w, bool? visible, bool? open)
    {
        w.Reset().WriteByte((byte)ClientOp.SetRoomFlags);
        w.WriteByte((byte)((visible.HasValue ? 1 : 0) | (open.HasValue ? 2 : 0)));
        w.WriteBool(visible ?? false);
        w.WriteBool(open ?? false);
    }

    /// <summary>Hand the master role to an actor; naming oneself needs the room's creator secret.</summary>
    public static void SetMaster(PacketWriter w, int actor, ReadOnlySpan<byte> creatorSecret = default)
    {
        w.Reset().WriteByte((byte)ClientOp.SetMaster);
        w.WriteInt(actor);
        w.WriteBytes(creatorSecret);
    }

    /// <summary>Raise an event; receivers 0 = others, 1 = all.</summary>
    public static void RaiseEvent(PacketWriter w, byte code, object? content, ReceiverGroup receivers, CustomTypeRegistry? registry)
    {
        w.Reset().WriteByte((byte)ClientOp.RaiseEvent);
        w.WriteByte(code);
        w.WriteByte((byte)receivers);
        ValueCodec.Write(w, content, registry);
    }

    /// <summary>Ask for the server time, echoing the client's own clock.</summary>
    public static void TimeRequest(PacketWriter w, long clientTimeMs)
    {
        w.Reset().WriteByte((byte)ClientOp.TimeRequest);
        w.WriteLong(clientTimeMs);
    }
}
