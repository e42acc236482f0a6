using Brindlecap.RoomServer.Cluster.Contracts;
using Brindlecap.RoomServer.Core;
using Brindlecap.Rooms.Protocol;
using Microsoft.Extensions.Logging;

using ErrorCode = Brindlecap.Rooms.Protocol.ErrorCode;

namespace Brindlecap.RoomServer.Cluster.Gateway;

/// <summary>
/// The LiteNetLib front end's backend when rooms live in an Orleans cluster: a connection's room operations go to its room
/// grain, and the grain's packets come back to its members in the room's sequence order.
/// </summary>
/// <remarks>
/// All state is touched under the front end's lock: the front end's own calls hold it, and answers and deliveries from the
/// cluster take it through <see cref="RoomBackendContext.Run"/>. A delivery that comes before one it follows is held; one
/// still missing after <see cref="RoomGatewayOptions.ReorderWaitMs"/> costs the room (its members here are told it is lost),
/// because going on would hide a gap from the game.
/// </remarks>
public sealed partial class GatewayBackend : IRoomBackend, IRoomGateway
{
    private readonly RoomServerLimits _limits;
    private readonly RoomGatewayOptions _options;
    private readonly IGrainFactory _grains;
    private readonly RoomBackendContext _context;
    private readonly IRoomOutput _output;
    private readonly ILogger _logger;
    private readonly BoundedLog _badPacketLog;
    private readonly ServerClock _clock = new();
    private readonly PacketWriter _w = new(256);
    private readonly Dictionary<int, GatewayConnection> _connections = new();
    private readonly Dictionary<string, GatewayRoom> _rooms = new(StringComparer.Ordinal);
    private readonly Dictionary<string, MinuteCounter> _failedJoinsBySource = new(StringComparer.Ordinal);
    private long _nameCounter;
    private IRoomGateway? _self;

    /// <summary>Creates the backend; <see cref="Attach"/> gives it its own reference before the front end starts.</summary>
    public GatewayBackend(RoomServerLimits limits, RoomGatewayOptions options, IGrainFactory grains, RoomBackendContext context)
    {
        _limits = limits;
        _options = options;
        _grains = grains;
        _context = context;
        _output = context.Output;
        _logger = context.Loggers.CreateLogger("Brindlecap.RoomServer.Gateway");
        _badPacketLog = new BoundedLog(_logger, limits.WarningLines, TimeSpan.FromSeconds(limits.WarningWindowSeconds));
    }

    /// <summary>This gateway's identity in the cluster.</summary>
    public Guid Id { get; } = Guid.NewGuid();

    /// <inheritdoc />
    public ServerCounters Counters { get; } = new();

    /// <summary>Times of the calls to rooms and counts of deliveries held for order, touched under the front end's lock.</summary>
    public HopTimes Hops { get; } = new();

    /// <summary>Rooms lost here because their silo went down or a delivery never came.</summary>
    public long RoomsLost => Interlocked.Read(ref _roomsLost);

    private long _roomsLost;

    /// <summary>Gives the backend the reference rooms call it back through (an Orleans object reference to itself).</summary>
    public void Attach(IRoomGateway self) => _self = self;

    /// <inheritdoc />
    public void OnConnected(int connectionId, string version, string source, long nowMs)
    {
        _connections[connectionId] = new GatewayConnection(connectionId, version, source);
        ServerPackets.Welcome(_w, nowMs);
        _output.Send(connectionId, _w.Span, true);
    }

    /// <inheritdoc />
    public void OnDisconnected(int connectionId, long nowMs)
    {
        if (_connections.Remove(connectionId, out var c))
        {
            c.Gone = true;
            if (c.Room is { } room)
            {
                Enqueue(room, new GatewayCall(c, null, new ForwardItem(c.Id, [], true)));
            }
        }
    }

    /// <inheritdoc />
    public void OnOversizedPacket(int connectionId, int length, long nowMs)
    {
        if (_connections.TryGetValue(connectionId, out var c) && TakeToken(c, nowMs))
        {
            Malformed(c, $"oversized packet ({length} bytes)");
        }
    }

    /// <inheritdoc />
    public void OnPacket(int connectionId, ReadOnlySpan<byte> packet, bool reliable, long nowMs)
    {
        if (!_connections.TryGetValue(connectionId, out var c) || !TakeToken(c, nowMs))
        {
            return;
        }
        if (packet.Length == 0 || packet.Length > _limits.MaxPayloadBytes || packet[0] is < (byte)ClientOp.JoinRandom or > (byte)ClientOp.TimeRequest)
        {
            Malformed(c, packet.Length == 0 ? "empty packet" : $"unknown or oversized packet (op {packet[0]}, {packet.Length} bytes)");
            return;
        }
        try
        {
            Dispatch(c, (ClientOp)packet[0], packet, reliable, nowMs);
        }
        catch (ProtocolException e)
        {
            Malformed(c, e.Message);
        }
    }

    /// <inheritdoc />
    public void Tick(long nowMs)
    {
        foreach (var room in _rooms.Values.ToList())
        {
            if (room.Order.Overdue(nowMs, _options.ReorderWaitMs))
            {
                Lose(room, "a delivery never came");
            }
            else if (room.SilentSinceMs is { } silent && nowMs - silent > _options.ReorderWaitMs && room.Moving is null)
            {
                Lose(room, "the room no longer knows its members");
            }
        }
        WatchSilos(nowMs);
    }

    /// <inheritdoc />
    public void CloseAllRooms()
    {
        // The rooms live on in the cluster: members here leave them, as when their connections close.
        foreach (var c in _connections.Values.ToList())
        {
            OnDisconnected(c.Id, _clock.NowMs);
        }
    }

    /// <inheritdoc />
    Task IRoomGateway.Deliver(RoomDelivery delivery)
    {
        _context.Run(() =>
        {
            if (_rooms.TryGetValue(delivery.Room, out var room))
            {
                Accept(room, delivery);
            }
        });
        return Task.CompletedTask;
    }

    /// <inheritdoc />
    Task IRoomGateway.Moving(string key, RoomHandover handover)
    {
        _context.Run(() =>
        {
            if (_rooms.TryGetValue(key, out var room) && !room.Lost)
            {
                _logger.LogInformation("Room {Room} is moving off silo {Silo}", handover.Name, room.Silo);
                room.Moving = handover;
                room.SilentSinceMs = null;
                Resume(room, handover);
            }
        });
        return Task.CompletedTask;
    }

    private void Fail(GatewayConnection c, ClientOp op, ErrorCode code, string message)
    {
        _w.Reset().WriteByte((byte)ServerOp.OperationFailed);
        _w.WriteByte((byte)op);
        _w.WriteShort((short)code);
        _w.WriteString(message);
        _output.Send(c.Id, _w.Span, true);
    }

    private bool TakeToken(GatewayConnection c, long nowMs)
    {
        if (c.Allowance.TryTake(_limits, nowMs))
            return true;
        Interlocked.Increment(ref Counters._rateLimited);
        if (c.Allowance.RefusedInARow > _limits.EventBurst)
        {
            _badPacketLog.Warn("Connection {Connection} dropped for flooding", c.Id);
            Drop(c, DropReason.Flooding);
        }
        return false;
    }

    private void Malformed(GatewayConnection c, string reason)
    {
        Interlocked.Increment(ref Counters._malformed);
        _badPacketLog.Warn("Bad packet from connection {Connection}: {Reason}", c.Id, reason);
        if (++c.Malformed >= _limits.MaxMalformedPackets)
        {
            Drop(c, DropReason.Malformed);
        }
    }

    private void Drop(GatewayConnection c, DropReason reason)
    {
        Interlocked.Increment(ref Counters._dropped);
        OnDisconnected(c.Id, _clock.NowMs);
        _output.Drop(c.Id, reason);
    }
}
