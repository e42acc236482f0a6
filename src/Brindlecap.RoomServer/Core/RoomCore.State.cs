/*
 * Handles what a client does besides entering and leaving rooms: raising events, changing its
 * nickname, properties, room flags or the master, and asking for the time. A handler reads its
 * packet, checks membership where it needs a room, applies the change, then builds the
 * announcement in the shared writer _w and passes it to SendToRoom. Each announcement takes the
 * next room.Sequence. Property and event values stay in their encoded form: they are stepped over,
 * stored and relayed without being decoded. The Write helpers at the end also build the room
 * picture that Join sends.
 */
using Brindlecap.Rooms;
using Brindlecap.Rooms.Protocol;

namespace Brindlecap.RoomServer.Core;

public sealed partial class RoomCore
{
    /// <summary>
    /// Relays one event to the room. Sequence number, sender and code are written afresh; only the
    /// value's bytes are passed on as received.
    /// </summary>
    private void RaiseEvent(Session s, ref PacketReader r, bool reliable)
    {
        var code = r.ReadByte();
        var receivers = r.ReadByte();
        if (receivers > (byte)ReceiverGroup.All)
        {
            throw new ProtocolException("Unknown receiver group.");
        }
        var start = r.Position;
        // Steps over one encoded value to find where it ends, so start and end enclose exactly
        // that value and ExpectEnd can check that nothing follows it.
        ValueCodec.Skip(ref r);
        var end = r.Position;
        r.ExpectEnd();
        var room = s.Room;
        if (room is null)
        {
            Fail(s, ClientOp.RaiseEvent, ErrorCode.NotInRoom, "Not in a room.");
            return;
        }
        Interlocked.Increment(ref Counters._eventsIn);
        // The sender is whoever owns this connection: nothing in the packet can name another actor.
        _w.Reset().WriteByte((byte)ServerOp.Event);
        _w.WriteUInt(++room.Sequence);
        _w.WriteInt(s.Actor);
        _w.WriteByte(code);
        _w.WriteRaw(r.Slice(start, end));
        // Only All includes the sender; the lower group values leave it out. In a room of four,
        // All adds 4 to the events sent and the others add 3, while events received grows by 1.
        var sent = SendToRoom(room, s, receivers == (byte)ReceiverGroup.All, reliable);
        Interlocked.Add(ref Counters._eventsOut, sent);
    }

    /// <summary>
    /// The name is kept even outside a room, and WriteMember hands it to the members of a room
    /// joined later.
    /// </summary>
    private void SetNickName(Session s, ref PacketReader r)
    {
        var nick = r.ReadString(ProtocolInfo.MaxNickBytes);
        r.ExpectEnd();
        s.NickName = nick;
        if (s.Room is { } room)
        {
            _w.Reset().WriteByte((byte)ServerOp.NickNameChanged);
            _w.WriteUInt(++room.Sequence);
            _w.WriteInt(s.Actor);
            _w.WriteString(nick);
            SendToRoom(room, null, includeSender: true, reliable: true);
        }
    }

    private void SetPlayerProperties(Session s, ref PacketReader r)
    {
        // Marks the start of the map before parsing moves the reader, so the same bytes can be
        // relayed afterwards, removals included.
        var mapStart = r.Position;
        // On false the client has already been answered and nothing was changed, so there is
        // nothing to announce.
        if (!ApplyProperties(s, ClientOp.SetPlayerProperties, s.Properties, _limits.MaxPlayerPropertyBytes, ref r))
        {
            return;
        }
        if (s.Room is { } room)
        {
            _w.Reset().WriteByte((byte)ServerOp.PlayerPropertiesChanged);
            _w.WriteUInt(++room.Sequence);
            _w.WriteInt(s.Actor);
            _w.WriteRaw(r.Slice(mapStart, r.Position));
            SendToRoom(room, null, includeSender: true, reliable: true);
        }
    }

    private void SetRoomProperties(Session s, ref PacketReader r)
    {
        var mapStart = r.Position;
        var room = s.Room;
        if (room is null)
        {
            // Parsed only for its checks, so a malformed map throws here too instead of getting
            // the milder NotInRoom answer.
            ParseProperties(ref r);
            Fail(s, ClientOp.SetRoomProperties, ErrorCode.NotInRoom, "Not in a room.");
            return;
        }
        if (!ApplyProperties(s, ClientOp.SetRoomProperties, room.Properties, _limits.MaxRoomPropertyBytes, ref r))
        {
            return;
        }
        _w.Reset().WriteByte((byte)ServerOp.RoomPropertiesChanged);
        _w.WriteUInt(++room.Sequence);
        _w.WriteInt(s.Actor);
        _w.WriteRaw(r.Slice(mapStart, r.Position));
        SendToRoom(room, null, includeSender: true, reliable: true);
    }

    /// <summary>
    /// Reads a count byte and that many key and value pairs, in packet order and with duplicate
    /// keys kept. A value of type None becomes null, which ApplyProperties takes as a removal.
    /// </summary>
    private static List<(string Key, byte[]? Value)> ParseProperties(ref PacketReader r)
    {
        var count = r.ReadByte();
        if (count > ValueCodec.MaxMapEntries)
        {
            throw new ProtocolException("Too many properties.");
        }
        var entries = new List<(string, byte[]?)>(count);
        for (var k = 0; k < count; k++)
        {
            var key = r.ReadString(ProtocolInfo.MaxKeyBytes);
            var start = r.Position;
            ValueCodec.Skip(ref r);
            var raw = r.Slice(start, r.Position);
            // The first byte of a value is its type. ToArray gives the value an array of its own,
            // since it is stored after the packet has been handled.
            entries.Add((key, raw[0] == (byte)WireType.None ? null : raw.ToArray()));
        }
        r.ExpectEnd();
        return entries;
    }

    /// <summary>
    /// Applies a property map whole or not at all: both limits are tested on the result before
    /// target is touched. A refusal is answered here.
    /// </summary>
    private bool ApplyProperties(Session s, ClientOp op, Dictionary<string, byte[]> target, int byteBudget, ref PacketReader r)
    {
        var entries = ParseProperties(ref r);
        // The map as it would be once every entry is applied in order, so a map that removes and adds is judged by its result.
        var after = new Dictionary<string, byte[]?>(StringComparer.Ordinal);
        // The last entry for a key wins, so a map that sets a key and then removes it ends as a
        // removal.
        foreach (var (key, value) in entries)
        {
            after[key] = value;
        }
        var count = target.Count;
        var bytes = SizeOf(target);
        // Takes out what each named key holds now and adds what it will hold. If target has a (2
        // bytes) and b (3 bytes), it starts at 2 entries and 7 bytes; removing a and adding c with
        // 4 bytes gives 2 entries and 9 bytes. Removing a key that is not there changes neither
        // figure.
        foreach (var (key, value) in after)
        {
            if (target.TryGetValue(key, out var old))
            {
                count--;
                bytes -= EntrySize(key, old);
            }
            if (value is not null)
            {
                count++;
                bytes += EntrySize(key, value);
            }
        }
        if (count > _limits.MaxProperties)
        {
            Fail(s, op, ErrorCode.InvalidArgument, $"At most {_limits.MaxProperties} properties.");
            return false;
        }
        if (bytes > byteBudget)
        {
            Fail(s, op, ErrorCode.QuotaExceeded, $"Properties may hold at most {byteBudget} bytes.");
            return false;
        }
        foreach (var (key, value) in after)
        {
            if (value is null)
            {
                target.Remove(key);
            }
            else
            {
                target[key] = value;
            }
        }
        return true;
    }

    /// <summary>
    /// Counts the key's UTF-8 bytes and the encoded value with its type byte, so "hp" with a 5-byte
    /// value is 7. Any length prefix of the key is not counted.
    /// </summary>
    private static int EntrySize(string key, byte[] value) => System.Text.Encoding.UTF8.GetByteCount(key) + value.Length;

    private static int SizeOf(Dictionary<string, byte[]> map)
    {
        var bytes = 0;
        foreach (var (key, value) in map)
        {
            bytes += EntrySize(key, value);
        }
        return bytes;
    }

    /// <summary>
    /// The mask says which flags to change: 1 is visible, 2 is open. With mask 2, only IsOpen
    /// changes and the visible value sent is ignored.
    /// </summary>
    private void SetRoomFlags(Session s, ref PacketReader r)
    {
        var mask = r.ReadByte();
        var visible = r.ReadBool();
        var open = r.ReadBool();
        r.ExpectEnd();
        if (mask > 3)
        {
            throw new ProtocolException("Unknown room flag.");
        }
        if (s.Room is not { } room)
        {
            Fail(s, ClientOp.SetRoomFlags, ErrorCode.NotInRoom, "Not in a room.");
            return;
        }
        if ((mask & 1) != 0)
        {
            room.IsVisible = visible;
        }
        if ((mask & 2) != 0)
        {
            room.IsOpen = open;
        }
        // Must follow the flag changes, because the directory lists or unlists the room by its
        // present state.
        _directory.Update(room);
        // Sends both flags as they now stand, not the mask, so a receiver needs no earlier state.
        // It goes out even when nothing changed.
        _w.Reset().WriteByte((byte)ServerOp.RoomFlagsChanged);
        _w.WriteUInt(++room.Sequence);
        _w.WriteBool(room.IsVisible);
        _w.WriteBool(room.IsOpen);
        SendToRoom(room, null, includeSender: true, reliable: true);
    }

    private void SetMaster(Session s, ref PacketReader r)
    {
        var actor = r.ReadInt();
        var secret = r.ReadBytes();
        if (secret.Length > ProtocolInfo.MaxSecretBytes)
        {
            throw new ProtocolException("Creator secret too long.");
        }
        r.ExpectEnd();
        if (s.Room is not { } room)
        {
            Fail(s, ClientOp.SetMaster, ErrorCode.NotInRoom, "Not in a room.");
            return;
        }
        // Every device trusts the master for master-only events, so only the master hands the role on, and only the
        // room's creator (proved by its secret, whatever its connection) takes it for itself.
        var isMaster = room.MasterActor == s.Actor;
        // A master may name any member; anyone else may name only itself, and only with the
        // creator's secret. If actor 3 is not master and asks for actor 2, it is refused even with
        // the right secret.
        if (!isMaster && !(actor == s.Actor && IsCreator(room, secret)))
        {
            Fail(s, ClientOp.SetMaster, ErrorCode.NotAllowed, "Only the master, or the room's creator for itself, may set the master.");
            return;
        }
        // Tested after the permission, so a caller without the right is not told whether an actor
        // number is in use.
        if (!room.Members.Exists(m => m.Actor == actor))
        {
            Fail(s, ClientOp.SetMaster, ErrorCode.NoSuchPlayer, "No such participant.");
            return;
        }
        // Naming the present master succeeds silently, without a packet or a sequence number.
        if (room.MasterActor == actor)
        {
            return;
        }
        room.MasterActor = actor;
        WriteMasterSwitched(room);
        SendToRoom(room, null, includeSender: true, reliable: true);
    }

    /// <summary>
    /// Needs no room. The client's own time is echoed unchanged beside the server's, so the answer
    /// can be matched to its request.
    /// </summary>
    private void TimeRequest(Session s, ref PacketReader r, long nowMs)
    {
        var clientTime = r.ReadLong();
        r.ExpectEnd();
        _w.Reset().WriteByte((byte)ServerOp.TimeResponse);
        _w.WriteLong(clientTime);
        _w.WriteLong(nowMs);
        _output.Send(s.ConnectionId, _w.Span, true);
    }

    /// <summary>
    /// Only fills _w: the caller sets MasterActor beforehand and sends the packet before anything
    /// else resets the writer.
    /// </summary>
    private void WriteMasterSwitched(ServerRoom room)
    {
        _w.Reset().WriteByte((byte)ServerOp.MasterSwitched);
        _w.WriteUInt(++room.Sequence);
        _w.WriteInt(room.MasterActor);
    }

    /// <summary>
    /// The order of these fields is the wire format. The creator secret is left out, since every
    /// joiner receives this.
    /// </summary>
    private void WriteRoom(ServerRoom room)
    {
        _w.WriteString(room.Name);
        _w.WriteByte(room.MaxPlayers);
        _w.WriteBool(room.IsVisible);
        _w.WriteBool(room.IsOpen);
        _w.WriteInt(room.EmptyRoomTtlMs);
        _w.WriteInt(room.MasterActor);
        WriteRawMap(room.Properties);
    }

    private void WriteMember(Session m)
    {
        _w.WriteInt(m.Actor);
        _w.WriteString(m.NickName);
        WriteRawMap(m.Properties);
    }

    /// <summary>
    /// The count is a single byte, so a map must hold no more than 255 entries. Values are already
    /// encoded and are written as stored.
    /// </summary>
    private void WriteRawMap(Dictionary<string, byte[]> map)
    {
        _w.WriteByte((byte)map.Count);
        foreach (var (key, raw) in map)
        {
            _w.WriteString(key);
            _w.WriteRaw(raw);
        }
    }

    /// <summary>
    /// Sends the packet now in _w to the members and returns how many it went to. With a null
    /// sender nobody is left out, whatever includeSender says. Members must not change during the
    /// loop, or the enumeration throws.
    /// </summary>
    private int SendToRoom(ServerRoom room, Session? sender, bool includeSender, bool reliable)
    {
        var sent = 0;
        foreach (var m in room.Members)
        {
            if (includeSender || m != sender)
            {
                _output.Send(m.ConnectionId, _w.Span, reliable);
                sent++;
            }
        }
        return sent;
    }
}
