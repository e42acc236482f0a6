using Brindlecap.Rooms.Protocol;
using Microsoft.Extensions.Logging;

namespace Brindlecap.RoomServer.Core;

public sealed partial class RoomCore
{
    private void JoinRandom(Session s, ref PacketReader r, long nowMs)
    {
        var max = r.ReadByte();
        r.ExpectEnd();
        if (s.Room is not null)
        {
            Fail(s, ClientOp.JoinRandom, ErrorCode.AlreadyInRoom, "Already in a room.");
            return;
        }
        var room = _directory.FindJoinable(s.Version, max);
        if (room is null)
        {
            Fail(s, ClientOp.JoinRandom, ErrorCode.NoMatchFound, "No open room matches.");
            return;
        }
        Join(s, room);
    }

    private void CreateOrJoin(Session s, ClientOp op, ref PacketReader r, long nowMs)
    {
        var name = r.ReadString(ProtocolInfo.MaxRoomNameBytes);
        var max = r.ReadByte();
        var visible = r.ReadBool();
        var open = r.ReadBool();
        var ttl = r.ReadInt();
        r.ExpectEnd();
        if (s.Room is not null)
        {
            Fail(s, op, ErrorCode.AlreadyInRoom, "Already in a room.");
            return;
        }
        if (ttl < 0 || ttl > _limits.MaxEmptyRoomTtlMs)
        {
            Fail(s, op, ErrorCode.InvalidArgument, $"Empty room time-to-live must be 0..{_limits.MaxEmptyRoomTtlMs} ms.");
            return;
        }
        if (op == ClientOp.JoinOrCreate && name.Length == 0)
        {
            Fail(s, op, ErrorCode.InvalidArgument, "Join-or-create needs a room name.");
            return;
        }
        var existing = name.Length == 0 ? null : _directory.Find(s.Version, name);
        if (existing is not null)
        {
            if (op == ClientOp.CreateRoom)
            {
                Fail(s, op, ErrorCode.RoomNameTaken, "A room with that name exists.");
            }
            else if (CanJoin(s, op, existing, nowMs))
            {
                Join(s, existing);
            }
            return;
        }
        if (_directory.Count >= _limits.MaxRooms)
        {
            Fail(s, op, ErrorCode.ServerFull, "The server holds as many rooms as it may.");
            return;
        }
        if (name.Length == 0)
        {
            name = NewRoomName(s.Version);
        }
        var room = new ServerRoom(s.Version, name, max, visible, open, ttl);
        _directory.Add(room);
        _logger.LogDebug("Room {Room} created by connection {Connection}", name, s.ConnectionId);
        Join(s, room);
    }

    private string NewRoomName(string version)
    {
        string name;
        do
        {
            name = $"r{Interlocked.Increment(ref _nameCounter):x}-{Random.Shared.Next(0x10000):x4}";
        }
        while (_directory.Find(version, name) is not null);
        return name;
    }

    private void JoinByName(Session s, ref PacketReader r, long nowMs)
    {
        var name = r.ReadString(ProtocolInfo.MaxRoomNameBytes);
        r.ExpectEnd();
        if (s.Room is not null)
        {
            Fail(s, ClientOp.JoinRoom, ErrorCode.AlreadyInRoom, "Already in a room.");
            return;
        }
        if (TooManyFailedJoins(s, nowMs))
        {
            Fail(s, ClientOp.JoinRoom, ErrorCode.TooManyAttempts, "Too many failed joins; try again later.");
            return;
        }
        var room = _directory.Find(s.Version, name);
        if (room is null)
        {
            s.FailedJoins++;
            Fail(s, ClientOp.JoinRoom, ErrorCode.RoomDoesNotExist, "Room does not exist.");
            return;
        }
        if (CanJoin(s, ClientOp.JoinRoom, room, nowMs))
        {
            Join(s, room);
        }
    }

    private bool TooManyFailedJoins(Session s, long nowMs)
    {
        if (s.FailedJoinWindowStartMs < 0 || nowMs - s.FailedJoinWindowStartMs >= 60_000)
        {
            s.FailedJoinWindowStartMs = nowMs;
            s.FailedJoins = 0;
        }
        return s.FailedJoins >= _limits.FailedJoinsPerMinute;
    }

    private bool CanJoin(Session s, ClientOp op, ServerRoom room, long nowMs)
    {
        if (TooManyFailedJoins(s, nowMs))
        {
            Fail(s, op, ErrorCode.TooManyAttempts, "Too many failed joins; try again later.");
            return false;
        }
        if (!room.IsOpen)
        {
            s.FailedJoins++;
            Fail(s, op, ErrorCode.RoomClosed, "Room is closed.");
            return false;
        }
        if (!room.HasFreeSeat)
        {
            s.FailedJoins++;
            Fail(s, op, ErrorCode.RoomFull, "Room is full.");
            return false;
        }
        return true;
    }

    private void LeaveRoom(Session s, ref PacketReader r, long nowMs)
    {
        // Inactive seats are not kept, so "become inactive" leaves like any other leave.
        _ = r.ReadBool();
        r.ExpectEnd();
        if (s.Room is null)
        {
            Fail(s, ClientOp.LeaveRoom, ErrorCode.NotInRoom, "Not in a room.");
            return;
        }
        Leave(s, nowMs, notifySelf: true);
    }

    private void Join(Session s, ServerRoom room)
    {
        s.Room = room;
        s.Actor = room.NextActor++;
        room.Members.Add(s);
        room.EmptySinceMs = -1;
        _emptyRooms.Remove(room);
        if (room.MasterActor == 0)
        {
            room.MasterActor = s.Actor;
        }
        _directory.Update(room);

        _w.Reset().WriteByte((byte)ServerOp.JoinedRoom);
        _w.WriteUInt(++room.Sequence);
        WriteRoom(room);
        _w.WriteInt(s.Actor);
        _w.WriteByte((byte)room.Members.Count);
        foreach (var m in room.Members)
        {
            WriteMember(m);
        }
        _output.Send(s.ConnectionId, _w.Span, true);

        _w.Reset().WriteByte((byte)ServerOp.PlayerEntered);
        _w.WriteUInt(++room.Sequence);
        WriteMember(s);
        SendToRoom(room, s, includeSender: false, reliable: true);
    }

    private void Leave(Session s, long nowMs, bool notifySelf)
    {
        var room = s.Room!;
        var actor = s.Actor;
        room.Members.Remove(s);
        s.Room = null;
        s.Actor = 0;
        if (notifySelf)
        {
            _w.Reset().WriteByte((byte)ServerOp.LeftRoom);
            _output.Send(s.ConnectionId, _w.Span, true);
        }
        if (room.MasterActor == actor)
        {
            room.MasterActor = room.Members.Count > 0 ? room.Members[0].Actor : 0;
            if (room.MasterActor != 0)
            {
                WriteMasterSwitched(room);
                SendToRoom(room, null, includeSender: true, reliable: true);
            }
        }
        if (room.Members.Count > 0)
        {
            _w.Reset().WriteByte((byte)ServerOp.PlayerLeft);
            _w.WriteUInt(++room.Sequence);
            _w.WriteInt(actor);
            SendToRoom(room, null, includeSender: true, reliable: true);
            _directory.Update(room);
        }
        else if (room.EmptyRoomTtlMs == 0)
        {
            RemoveRoom(room);
        }
        else
        {
            room.EmptySinceMs = nowMs;
            _emptyRooms.Add(room);
            _directory.Update(room);
        }
    }

    private void Fail(Session s, ClientOp op, ErrorCode code, string message)
    {
        _w.Reset().WriteByte((byte)ServerOp.OperationFailed);
        _w.WriteByte((byte)op);
        _w.WriteShort((short)code);
        _w.WriteString(message);
        _output.Send(s.ConnectionId, _w.Span, true);
    }
}
