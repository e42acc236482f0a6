/*
 * Decides what happens to each packet a client sends, by whether its connection is in a room,
 * entering one or in neither state. Dispatch answers time requests itself, queues packets for a
 * joined room, holds those that come during a join, and otherwise keeps player setup or starts a
 * join. StartJoin applies the limits and queues the join, going through FindRandom and a
 * matchmaker when no room is named. EndEntering clears the Entering flag and replays the held
 * packets in order. CountFailure fills the counters that AttemptsExhausted reads before the next
 * named join.
 */
using Brindlecap.RoomServer.Cluster.Contracts;
using Brindlecap.RoomServer.Core;
using Brindlecap.Rooms.Protocol;
using Microsoft.Extensions.Logging;

using ErrorCode = Brindlecap.Rooms.Protocol.ErrorCode;

namespace Brindlecap.RoomServer.Cluster.Gateway;

public sealed partial class GatewayBackend
{
    /// <summary>Most lobby packets (nick name, properties) kept for the room a connection enters.</summary>
    private const int MaxSetupPackets = 16;

    private void Dispatch(GatewayConnection c, ClientOp op, ReadOnlySpan<byte> packet, bool reliable, long nowMs)
    {
        // Tested before the connection's state, so a time request is answered at once even during
        // a join and never waits in WhileEntering.
        if (op == ClientOp.TimeRequest)
        {
            var r = new PacketReader(packet[1..]);
            var clientTime = r.ReadLong();
            r.ExpectEnd();
            _w.Reset().WriteByte((byte)ServerOp.TimeResponse);
            _w.WriteLong(clientTime);
            _w.WriteLong(nowMs);
            _output.Send(c.Id, _w.Span, true);
            return;
        }
        var isJoin = op is ClientOp.JoinRandom or ClientOp.CreateRoom or ClientOp.JoinRoom or ClientOp.JoinOrCreate;
        if (c.Entering)
        {
            if (isJoin)
            {
                Fail(c, op, ErrorCode.AlreadyInRoom, "Already in a room.");
            }
            else
            {
                // The room is not settled yet, so the packet waits its turn; it is copied because
                // a span cannot outlive this call.
                c.WhileEntering.Add((packet.ToArray(), reliable));
            }
            return;
        }
        if (c.Room is { } room)
        {
            if (isJoin)
            {
                Fail(c, op, ErrorCode.AlreadyInRoom, "Already in a room.");
                return;
            }
            if (op == ClientOp.RaiseEvent)
            {
                Interlocked.Increment(ref Counters._eventsIn);
            }
            Enqueue(room, new GatewayCall(c, null, new ForwardItem(c.Id, packet.ToArray(), reliable)));
            return;
        }
        switch (op)
        {
            case ClientOp.SetNickName:
            case ClientOp.SetPlayerProperties:
                // Checked by the room's core when the connection enters, as the single server checks them in its lobby.
                if (c.Setup.Count >= MaxSetupPackets)
                {
                    // Drops the oldest packet to make room, so a 17th pushes out the first and the
                    // latest 16 remain in sending order.
                    c.Setup.RemoveAt(0);
                }
                c.Setup.Add(packet.ToArray());
                return;
            case ClientOp.JoinRandom:
            case ClientOp.CreateRoom:
            case ClientOp.JoinRoom:
            case ClientOp.JoinOrCreate:
                StartJoin(c, op, packet, nowMs);
                return;
            default:
                Fail(c, op, ErrorCode.NotInRoom, "Not in a room.");
                return;
        }
    }

    private void StartJoin(GatewayConnection c, ClientOp op, ReadOnlySpan<byte> packet, long nowMs)
    {
        var r = new PacketReader(packet[1..]);
        if (op == ClientOp.JoinRandom)
        {
            var max = r.ReadByte();
            r.ExpectEnd();
            // Set before the matchmaker is asked, so that packets arriving before its answer are
            // held and a second join is refused.
            c.Entering = true;
            FindRandom(c, max, packet.ToArray(), 0);
            return;
        }
        var name = r.ReadString(ProtocolInfo.MaxRoomNameBytes);
        var join = packet.ToArray();
        // JoinOrCreate uses up a creation too, even if the room turns out to exist, because the
        // gateway cannot tell at this point.
        if (op != ClientOp.JoinRoom)
        {
            // The room's core checks the rest; the gateway counts creations, which the room alone cannot (each is a new room).
            if (c.RoomsCreated.CountAt(nowMs) >= _limits.RoomsCreatedPerMinute)
            {
                Fail(c, op, ErrorCode.QuotaExceeded, "Too many rooms created; try again later.");
                return;
            }
            c.RoomsCreated.Add(nowMs);
        }
        // Comes after the creation count and before any call to the room, so an exhausted client
        // learns nothing more about names. An empty name skips it.
        if (name.Length > 0 && AttemptsExhausted(c, nowMs))
        {
            Fail(c, op, ErrorCode.TooManyAttempts, "Too many failed joins; try again later.");
            return;
        }
        if (op == ClientOp.CreateRoom && name.Length == 0)
        {
            // The room's name is its grain's identity, so the gateway names it before the room exists.
            name = $"r{Id.ToString("N")[..6]}{Interlocked.Increment(ref _nameCounter):x}-{Random.Shared.Next(0x10000):x4}";
            // The packet must carry the same name as the grain key built below. An Id starting
            // 3fa9c2, counter 10 and random 255 give "r3fa9c2a-00ff".
            join = WithName(packet, name);
        }
        c.Entering = true;
        Enqueue(RoomFor(RoomKeys.Of(c.Version, name)), new GatewayCall(c, op, null, join));
    }

    /// <summary>A create packet with <paramref name="name"/> in place of the empty name it carried.</summary>
    private static byte[] WithName(ReadOnlySpan<byte> packet, string name)
    {
        var r = new PacketReader(packet[1..]);
        _ = r.ReadString(ProtocolInfo.MaxRoomNameBytes);
        var w = new PacketWriter(packet.Length + 64);
        w.WriteByte(packet[0]);
        w.WriteString(name);
        // The reader started after the op byte, so its position is one short of the packet's
        // index: at position 2, the bytes to keep start at index 3.
        w.WriteRaw(packet[(1 + r.Position)..]);
        return w.ToArray();
    }

    private void FindRandom(GatewayConnection c, byte max, byte[] join, int attempt)
    {
        var matchmaker = _grains.GetGrain<IMatchmakerGrain>(RoomKeys.Of(c.Version, max));
        // The continuation starts on the thread pool, so its body goes through _context.Run before
        // it touches the connection.
        matchmaker.Reserve().ContinueWith(t => _context.Run(() =>
        {
            // The connection may have left while the matchmaker was working; nothing is queued or
            // sent for it then.
            if (c.Gone)
            {
                return;
            }
            // Result is read only after success, since reading it from a failed task would throw.
            // A null key and a failure both end in NoMatchFound, but only the failure is logged.
            if (t.IsCompletedSuccessfully && t.Result is { } key)
            {
                Enqueue(RoomFor(key), new GatewayCall(c, ClientOp.JoinRandom, null, join, attempt));
                return;
            }
            if (!t.IsCompletedSuccessfully)
            {
                _logger.LogWarning(t.Exception?.GetBaseException(), "Matchmaker for version {Version} failed", c.Version);
            }
            EndEntering(c, joined: false);
            Fail(c, ClientOp.JoinRandom, ErrorCode.NoMatchFound, "No open room matches.");
        }), TaskScheduler.Default);
    }

    /// <summary>A join answered: packets sent meanwhile go to the room, or are refused when there is none.</summary>
    private void EndEntering(GatewayConnection c, bool joined)
    {
        // Cleared before the replay, or Dispatch would put each packet straight back into
        // WhileEntering. Held packets are never joins, so the replay cannot start another one.
        c.Entering = false;
        var waiting = c.WhileEntering.ToList();
        c.WhileEntering.Clear();
        foreach (var (packet, reliable) in waiting)
        {
            if (joined && c.Room is { } room)
            {
                Enqueue(room, new GatewayCall(c, null, new ForwardItem(c.Id, packet, reliable)));
            }
            else
            {
                // With no room, the packet is treated as a lobby packet: nick names and properties
                // go to Setup, while an event is refused with NotInRoom.
                Dispatch(c, (ClientOp)packet[0], packet, reliable, _clock.NowMs);
            }
        }
    }

    /// <summary>Counts a failed join by name when the room's answer was one that tells whether a name is live.</summary>
    private void CountFailure(GatewayConnection c, ClientOp op, RoomDelivery? delivery)
    {
        // A random join names no room, so its failure says nothing about a guessed name.
        if (op == ClientOp.JoinRandom || delivery is null)
        {
            return;
        }
        foreach (var m in delivery.Messages)
        {
            if (m.Connection == c.Id && m.Packet.Length >= 4 && m.Packet[0] == (byte)ServerOp.OperationFailed)
            {
                // The code is big-endian in bytes 2 and 3, hence the minimum length of 4. Bytes 7F
                // F0 give 32752, and the cast to short makes FF FE -2.
                var code = (ErrorCode)(short)((m.Packet[2] << 8) | m.Packet[3]);
                if (code is ErrorCode.RoomDoesNotExist or ErrorCode.RoomNameTaken or ErrorCode.RoomClosed or ErrorCode.RoomFull)
                {
                    var now = _clock.NowMs;
                    c.FailedJoins.Add(now);
                    // Counted by source as well as by connection, so reconnecting from the same
                    // source does not start again from zero.
                    if (!_failedJoinsBySource.TryGetValue(c.Source, out var counter))
                    {
                        _failedJoinsBySource[c.Source] = counter = new MinuteCounter();
                    }
                    counter.Add(now);
                }
            }
        }
    }

    /// <summary>
    /// Either limit alone blocks: with a limit of 5, the fifth counted failure stops the next named
    /// join. A source with no counter has no failures.
    /// </summary>
    private bool AttemptsExhausted(GatewayConnection c, long nowMs) =>
        c.FailedJoins.CountAt(nowMs) >= _limits.FailedJoinsPerMinute
        || (_failedJoinsBySource.TryGetValue(c.Source, out var bySource) && bySource.CountAt(nowMs) >= _limits.FailedJoinsPerMinutePerAddress);

    /// <summary>A random join the room refused because it filled meanwhile: the matchmaker is asked again a few times.</summary>
    private static bool IsNoMatch(RoomDelivery? delivery, int connection) =>
        delivery?.Messages.Any(m => m.Connection == connection && m.Packet.Length >= 4 && m.Packet[0] == (byte)ServerOp.OperationFailed
            && (ErrorCode)(short)((m.Packet[2] << 8) | m.Packet[3]) == ErrorCode.NoMatchFound) == true;

    /// <summary>
    /// Matches a failure with any error code, so one byte is enough here.
    /// </summary>
    private static bool IsFailedJoin(Outbound m, int connection) =>
        m.Connection == connection && m.Packet.Length > 0 && m.Packet[0] == (byte)ServerOp.OperationFailed;
}
