/*
 * Handles the client operations that put a connection into a room or take it out of one. Each
 * handler reads its packet, tests the session and the limits, answers a refusal through Fail, and
 * otherwise ends in Join or Leave. Those two keep the session, the member list, the master, the
 * directory and _emptyRooms in step and tell the other members. Packets are built in the shared
 * writer _w, so each must be sent before the next Reset.
 */
using System.Security.Cryptography;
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
        // The directory returns only joinable rooms, so Join follows without CanJoin, and a miss
        // is not counted as a failed join.
        var room = _directory.FindJoinable(s.Version, max);
        if (room is null)
        {
            Fail(s, ClientOp.JoinRandom, ErrorCode.NoMatchFound, "No open room matches.");
            return;
        }
        Join(s, room);
    }

    /// <summary>
    /// Serves plain creation and join-or-create, told apart by op. The packet is read to its end
    /// and the arguments checked before anything is counted or created. An empty name skips the
    /// name checks and gets a generated name; join-or-create refuses it.
    /// </summary>
    private void CreateOrJoin(Session s, ClientOp op, ref PacketReader r, long nowMs)
    {
        var name = r.ReadString(ProtocolInfo.MaxRoomNameBytes);
        var max = r.ReadByte();
        var visible = r.ReadBool();
        var open = r.ReadBool();
        var ttl = r.ReadInt();
        var secret = r.ReadBytes();
        if (secret.Length > ProtocolInfo.MaxSecretBytes)
        {
            throw new ProtocolException("Creator secret too long.");
        }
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
        // Both limits are checked before the name is looked up, so their answers never tell whether a name is live.
        var named = name.Length > 0;
        if (named && AttemptsExhausted(s, nowMs))
        {
            Fail(s, op, ErrorCode.TooManyAttempts, "Too many failed joins; try again later.");
            return;
        }
        // Named creations also count per address: each one tells whether a name was free, so a new connection must not reset them.
        if (s.RoomsCreated.CountAt(nowMs) >= _limits.RoomsCreatedPerMinute
            || (named && _namedRoomsBySource.TryGetValue(s.Source, out var created) && created.CountAt(nowMs) >= _limits.NamedRoomsCreatedPerMinutePerAddress))
        {
            Fail(s, op, ErrorCode.QuotaExceeded, "Too many rooms created; try again later.");
            return;
        }
        var existing = named ? _directory.Find(s.Version, name) : null;
        if (existing is not null)
        {
            // Only the room's own creator may enter through join-or-create: anybody else would learn of, or seize, a private table.
            if (op == ClientOp.JoinOrCreate && IsCreator(existing, secret))
            {
                if (CanJoin(s, op, existing, nowMs))
                {
                    Join(s, existing);
                }
                return;
            }
            // A wrong secret and a plain creation get the same answer and the same cost, so the
            // reply does not show which of them failed.
            CountFailedJoin(s, nowMs);
            Fail(s, op, ErrorCode.RoomNameTaken, "A room with that name exists.");
            return;
        }
        if (_directory.Count >= _limits.MaxRooms)
        {
            // A named request that gets this far has learnt that its name is free, so it pays a
            // failed join just as it would for a taken name.
            if (named)
            {
                CountFailedJoin(s, nowMs);
            }
            Fail(s, op, ErrorCode.ServerFull, "The server holds as many rooms as it may.");
            return;
        }
        if (!named)
        {
            name = NewRoomName(s.Version);
        }
        // The maximum is one byte on the wire, so the cap is held to 255. With a cap of 20, a
        // requested 0 or 50 becomes 20 and 8 stays 8.
        var cap = (byte)Math.Min(byte.MaxValue, _limits.MaxPlayersPerRoom);
        var room = new ServerRoom(s.Version, name, max == 0 || max > cap ? cap : max, visible, open, ttl, secret.ToArray());
        // Counted only now, so a refused request uses up no creation quota. Unnamed rooms count
        // against the connection alone.
        if (named)
        {
            Count(s, s.RoomsCreated, _namedRoomsBySource, nowMs);
        }
        else
        {
            s.RoomsCreated.Add(nowMs);
        }
        // Listing comes before Join, because Join calls Update and so has the directory judge the
        // room again with its first member inside.
        _directory.Add(room);
        _logger.LogDebug("Room {Room} created by connection {Connection}", name, s.ConnectionId);
        Join(s, room);
    }

    /// <summary>
    /// An empty secret never proves anything: two empty spans compare equal, so without the length
    /// test a room created without a secret would accept anyone who sent none. The comparison takes
    /// a time that does not depend on where the bytes differ.
    /// </summary>
    private static bool IsCreator(ServerRoom room, ReadOnlySpan<byte> secret) =>
        secret.Length > 0 && CryptographicOperations.FixedTimeEquals(secret, room.CreatorSecret);

    /// <summary>
    /// Joins a rising counter and a random part of four hex digits: counter 26 and random 171 give
    /// "r1a-00ab". A client may have chosen the same name for its own room, so the name is looked
    /// up and drawn again while it is taken.
    /// </summary>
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

    /// <summary>
    /// The attempt limit is tested before the lookup, so a connection that has used up its attempts
    /// gets the same answer whether or not the room exists. Missing, closed and full rooms each
    /// cost a failed join; a successful join does not clear the count.
    /// </summary>
    private void JoinByName(Session s, ref PacketReader r, long nowMs)
    {
        var name = r.ReadString(ProtocolInfo.MaxRoomNameBytes);
        r.ExpectEnd();
        if (s.Room is not null)
        {
            Fail(s, ClientOp.JoinRoom, ErrorCode.AlreadyInRoom, "Already in a room.");
            return;
        }
        if (AttemptsExhausted(s, nowMs))
        {
            Fail(s, ClientOp.JoinRoom, ErrorCode.TooManyAttempts, "Too many failed joins; try again later.");
            return;
        }
        var room = _directory.Find(s.Version, name);
        if (room is null)
        {
            CountFailedJoin(s, nowMs);
            Fail(s, ClientOp.JoinRoom, ErrorCode.RoomDoesNotExist, "Room does not exist.");
            return;
        }
        if (CanJoin(s, ClientOp.JoinRoom, room, nowMs))
        {
            Join(s, room);
        }
    }

    /// <summary>True when this connection, or all connections from its address together, used up their failed joins.</summary>
    private bool AttemptsExhausted(Session s, long nowMs) =>
        s.FailedJoins.CountAt(nowMs) >= _limits.FailedJoinsPerMinute
        || (_failedJoinsBySource.TryGetValue(s.Source, out var bySource) && bySource.CountAt(nowMs) >= _limits.FailedJoinsPerMinutePerAddress);

    private void CountFailedJoin(Session s, long nowMs) => Count(s, s.FailedJoins, _failedJoinsBySource, nowMs);

    /// <summary>
    /// Counts the event for the connection and, under its source, for the address. A session with
    /// an empty source counts only for itself; otherwise all such sessions would share one tally.
    /// </summary>
    private static void Count(Session s, MinuteCounter own, Dictionary<string, MinuteCounter> bySource, long nowMs)
    {
        own.Add(nowMs);
        if (s.Source.Length == 0)
        {
            return;
        }
        if (!bySource.TryGetValue(s.Source, out var counter))
        {
            bySource[s.Source] = counter = new MinuteCounter();
        }
        counter.Add(nowMs);
    }

    /// <summary>
    /// Answers the refusal itself, so a caller just returns on false. A room both closed and full
    /// is reported as closed.
    /// </summary>
    private bool CanJoin(Session s, ClientOp op, ServerRoom room, long nowMs)
    {
        if (!room.IsOpen)
        {
            CountFailedJoin(s, nowMs);
            Fail(s, op, ErrorCode.RoomClosed, "Room is closed.");
            return false;
        }
        if (!room.HasFreeSeat)
        {
            CountFailedJoin(s, nowMs);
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

    /// <summary>
    /// The caller must have checked that the session is in no room and that this one has a seat;
    /// nothing is tested here.
    /// </summary>
    private void Join(Session s, ServerRoom room)
    {
        s.Room = room;
        // Numbers only go up, so an actor number is not given out again when its owner leaves.
        s.Actor = room.NextActor++;
        room.Members.Add(s);
        room.EmptySinceMs = -1;
        _emptyRooms.Remove(room);
        // 0 means the room has no master, as when it is new or was empty, so the first to enter
        // takes the role.
        if (room.MasterActor == 0)
        {
            room.MasterActor = s.Actor;
        }
        _directory.Update(room);

        // The joiner gets the whole room, itself included, while the others get only the new
        // member. Each packet takes its own number: from Sequence 10, JoinedRoom carries 11 and
        // PlayerEntered 12.
        _w.Reset().WriteByte((byte)ServerOp.JoinedRoom);
        _w.WriteUInt(++room.Sequence);
        WriteRoom(room);
        _w.WriteInt(s.Actor);
        _w.WriteUShort((ushort)room.Members.Count);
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

    /// <summary>
    /// Needs a session that is in a room. The actor number is copied first because the session's
    /// own is cleared before the others are told.
    /// </summary>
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
        // The leaver is already out of Members, so Members[0] is a remaining player, and Join
        // appends, so it is the earliest of them. With actors 1, 2 and 3 and master 1 leaving, 2
        // takes over, and the others hear of the switch before PlayerLeft.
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
            // The room stays in the directory and can be entered again; Join undoes both of these
            // marks.
            room.EmptySinceMs = nowMs;
            _emptyRooms.Add(room);
            _directory.Update(room);
        }
    }

    /// <summary>
    /// Overwrites _w, so it must not be called between building another packet and sending it.
    /// </summary>
    private void Fail(Session s, ClientOp op, ErrorCode code, string message)
    {
        _w.Reset().WriteByte((byte)ServerOp.OperationFailed);
        _w.WriteByte((byte)op);
        _w.WriteShort((short)code);
        _w.WriteString(message);
        _output.Send(s.ConnectionId, _w.Span, true);
    }
}
