using Brindlecap.RoomServer.Cluster.Contracts;
using Brindlecap.Rooms.Protocol;
using Microsoft.Extensions.Logging;
using Orleans.Runtime;

using ErrorCode = Brindlecap.Rooms.Protocol.ErrorCode;

namespace Brindlecap.RoomServer.Cluster.Gateway;

public sealed partial class GatewayBackend
{
    /// <summary>Most packets sent to a room in one call.</summary>
    private const int MaxBatch = 256;

    /// <summary>
    /// A room's answer is handled on the thread that completed the call: a hop through the thread pool first would add its
    /// queueing to every relay's latency, and the handling itself is short (it only queues sends).
    /// </summary>
    private const TaskContinuationOptions Inline = TaskContinuationOptions.ExecuteSynchronously;

    /// <summary>Times a join the cluster sent back unrun is sent again, and how long after.</summary>
    private const int RejectedJoinRetries = 5;

    private const int RejectedJoinDelayMs = 20;

    /// <summary>Times a random join is tried on another room after the one offered filled meanwhile.</summary>
    private const int RandomAttempts = 3;

    private GatewayRoom RoomFor(string key)
    {
        if (!_rooms.TryGetValue(key, out var room))
        {
            _rooms[key] = room = new GatewayRoom(key) { Grain = _grains.GetGrain<IRoomGrain>(key) };
        }
        return room;
    }

    private void Enqueue(GatewayRoom room, GatewayCall call)
    {
        room.Outbox.AddLast(call);
        Pump(room);
    }

    /// <summary>Sends the room its next call, or its next run of packets, unless one is in flight or the room is moving.</summary>
    private void Pump(GatewayRoom room)
    {
        if (room.InFlight || room.Moving is not null || room.Lost || room.Outbox.Count == 0)
        {
            return;
        }
        var first = room.Outbox.First!.Value;
        room.InFlight = true;
        if (first.JoinOp is not null)
        {
            room.Outbox.RemoveFirst();
            var c = first.Connection;
            var request = new EnterRequest(Id, _self!, c.Id, c.Version, c.Source, c.Setup.ToArray(), first.JoinPacket!);
            room.Grain!.Enter(request).ContinueWith(t => _context.Run(() => OnEntered(room, first, t)), CancellationToken.None, Inline, TaskScheduler.Default);
            return;
        }
        var batch = new List<GatewayCall>();
        while (room.Outbox.First is { Value.Item: not null } next && batch.Count < MaxBatch)
        {
            batch.Add(next.Value);
            room.Outbox.RemoveFirst();
        }
        var items = batch.Select(b => b.Item!).ToArray();
        room.SentTicks = System.Diagnostics.Stopwatch.GetTimestamp();
        room.Grain!.Forward(Id, items).ContinueWith(t => _context.Run(() => OnForwarded(room, batch, t)), CancellationToken.None, Inline, TaskScheduler.Default);
    }

    private void OnEntered(GatewayRoom room, GatewayCall call, Task<RoomReply> t)
    {
        room.InFlight = false;
        var c = call.Connection;
        var op = call.JoinOp!.Value;
        if (room.Lost)
        {
            EndEntering(c, joined: false);
            Fail(c, op, ErrorCode.RoomDoesNotExist, "Room does not exist.");
            return;
        }
        if (!t.IsCompletedSuccessfully && t.Exception?.GetBaseException() is OrleansMessageRejectionException && call.Rejections < RejectedJoinRetries && !c.Gone)
        {
            // The room's activation was closing (it had just refused a join to a room not yet created) and sent the join back
            // unrun: it goes again, first in line, to the next activation.
            room.Outbox.AddFirst(call with { Rejections = call.Rejections + 1 });
            Task.Delay(RejectedJoinDelayMs).ContinueWith(_ => _context.Run(() => Pump(room)), TaskScheduler.Default);
            return;
        }
        if (!t.IsCompletedSuccessfully)
        {
            _logger.LogWarning(t.Exception?.GetBaseException(), "Join of connection {Connection} to room {Room} failed in the cluster", c.Id, room.Key);
            EndEntering(c, joined: false);
            Fail(c, op, ErrorCode.ServerFull, "The room server is not available; try again.");
            Settle(room);
            return;
        }
        var reply = t.Result;
        var delivery = reply.Delivery;
        if (room.Members.Count == 0)
        {
            room.Silo = reply.Silo;
            Release(room, room.Order.Start(delivery?.After ?? 0, reply.Epoch, _clock.NowMs));
        }
        var retry = !reply.Joined && op == ClientOp.JoinRandom && call.Attempt + 1 < RandomAttempts && IsNoMatch(delivery, c.Id) && !c.Gone;
        if (retry && delivery is not null)
        {
            // The refusal is not the answer yet: another room is tried first.
            delivery = delivery with { Messages = delivery.Messages.Where(m => !IsFailedJoin(m, c.Id)).ToArray() };
        }
        if (reply.Joined)
        {
            c.Room = room;
            room.Members.Add(c.Id);
        }
        CountFailure(c, op, delivery);
        if (delivery is not null)
        {
            Accept(room, delivery);
        }
        if (retry)
        {
            FindRandom(c, JoinRandomMax(call.JoinPacket!), call.JoinPacket!, call.Attempt + 1);
        }
        else
        {
            EndEntering(c, reply.Joined);
        }
        if (reply.Joined && c.Gone)
        {
            Enqueue(room, new GatewayCall(c, null, new ForwardItem(c.Id, [], true)));
        }
        Settle(room);
    }

    private static byte JoinRandomMax(byte[] packet) => packet.Length > 1 ? packet[1] : (byte)0;

    private void OnForwarded(GatewayRoom room, List<GatewayCall> batch, Task<RoomReply> t)
    {
        room.InFlight = false;
        if (batch.TrueForAll(b => b.Item!.Packet.Length > 0))
        {
            // Departures are left out: a closing gateway's come all at once and would time the queue, not the hop.
            Hops.Record(room.SentTicks);
        }
        if (room.Lost)
        {
            return;
        }
        if (!t.IsCompletedSuccessfully || !t.Result.Known)
        {
            // The room did not take the packets: its silo may be going down, or the room moving. They wait, in order,
            // until it is resumed or found lost.
            if (!t.IsCompletedSuccessfully)
            {
                _logger.LogDebug(t.Exception?.GetBaseException(), "Forward to room {Room} failed", room.Key);
            }
            for (var i = batch.Count - 1; i >= 0; i--)
            {
                room.Outbox.AddFirst(batch[i]);
            }
            room.SilentSinceMs ??= _clock.NowMs;
            if (room.Moving is null)
            {
                Task.Delay(100).ContinueWith(_ => _context.Run(() => Pump(room)), TaskScheduler.Default);
            }
            return;
        }
        room.SilentSinceMs = null;
        if (t.Result.Delivery is { } delivery)
        {
            Accept(room, delivery);
        }
        Settle(room);
    }

    /// <summary>Delivers in the room's order: a delivery waits until the one it follows was delivered.</summary>
    private void Accept(GatewayRoom room, RoomDelivery d)
    {
        if (!room.Lost)
        {
            Hops.Deliveries++;
            var due = room.Order.Accept(d, _clock.NowMs);
            if (!due.Contains(d))
            {
                Hops.Held++;
            }
            Release(room, due);
        }
    }

    private void Release(GatewayRoom room, List<RoomDelivery> due)
    {
        foreach (var d in due)
        {
            Apply(room, d);
        }
    }

    private void Apply(GatewayRoom room, RoomDelivery d)
    {
        foreach (var m in d.Messages)
        {
            if (!_connections.TryGetValue(m.Connection, out var c))
            {
                continue;
            }
            if (m.DropReason != 0)
            {
                room.Members.Remove(c.Id);
                c.Room = null;
                Drop(c, (Core.DropReason)m.DropReason);
                continue;
            }
            _output.Send(c.Id, m.Packet, m.Reliable);
            if (m.Packet[0] == (byte)ServerOp.Event)
            {
                Interlocked.Increment(ref Counters._eventsOut);
            }
            else if (m.Packet[0] is (byte)ServerOp.LeftRoom or (byte)ServerOp.RoomLost && c.Room == room)
            {
                room.Members.Remove(c.Id);
                c.Room = null;
            }
        }
    }

    /// <summary>Forgets a room nobody here is in or waiting for; pumps it otherwise.</summary>
    private void Settle(GatewayRoom room)
    {
        if (room.Members.Count == 0 && room.Outbox.Count == 0 && !room.InFlight && room.Moving is null)
        {
            _rooms.Remove(room.Key);
            return;
        }
        Pump(room);
    }

    /// <summary>Tells the room's members here it is lost; the game's reconnect path takes it from there.</summary>
    private void Lose(GatewayRoom room, string why)
    {
        if (room.Lost)
        {
            return;
        }
        room.Lost = true;
        _rooms.Remove(room.Key);
        Interlocked.Increment(ref _roomsLost);
        var (_, name) = RoomKeys.Split(room.Key);
        _logger.LogWarning("Room {Room} lost ({Why}); {Members} members on this gateway told", name, why, room.Members.Count);
        _w.Reset().WriteByte((byte)ServerOp.RoomLost);
        _w.WriteUInt((room.Order.Delivered ?? 0) + 1);
        var departures = new List<ForwardItem>();
        foreach (var id in room.Members)
        {
            if (_connections.TryGetValue(id, out var c) && c.Room == room)
            {
                _output.Send(id, _w.Span, true);
                c.Room = null;
                departures.Add(new ForwardItem(id, [], true));
            }
        }
        room.Members.Clear();
        foreach (var call in room.Outbox.Where(x => x.JoinOp is not null))
        {
            EndEntering(call.Connection, joined: false);
            Fail(call.Connection, call.JoinOp!.Value, ErrorCode.RoomDoesNotExist, "Room does not exist.");
        }
        room.Outbox.Clear();
        // Should the room still be alive (a delivery went missing), it must not keep members that were told it is lost.
        if (departures.Count > 0)
        {
            room.Grain!.Forward(Id, departures.ToArray()).Ignore();
        }
    }
}
