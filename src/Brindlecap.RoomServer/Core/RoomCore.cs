using Brindlecap.Rooms.Protocol;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Brindlecap.RoomServer.Core;

/// <summary>
/// The room server's state with no sockets in it: packets in, packets out, one call at a time.
/// </summary>
/// <remarks>Not thread-safe by design: a host feeds it one call at a time (one thread, or one lock) so every room sees one order of events.</remarks>
public sealed partial class RoomCore : IRoomBackend
{
    private readonly RoomServerLimits _limits;
    private readonly IRoomOutput _output;
    private readonly IRoomDirectory _directory;
    private readonly ILogger _logger;
    private readonly BoundedLog _badPacketLog;
    private readonly Dictionary<int, Session> _sessions = new();
    private readonly HashSet<ServerRoom> _emptyRooms = new();
    private readonly Dictionary<string, MinuteCounter> _failedJoinsBySource = new(StringComparer.Ordinal);
    private readonly Dictionary<string, MinuteCounter> _namedRoomsBySource = new(StringComparer.Ordinal);
    private readonly PacketWriter _w = new(1024);
    private long _nameCounter;

    /// <summary>Creates a core writing to <paramref name="output"/>.</summary>
    public RoomCore(RoomServerLimits limits, IRoomOutput output, IRoomDirectory? directory = null, ILogger? logger = null)
    {
        _limits = limits;
        _output = output;
        _directory = directory ?? new InMemoryRoomDirectory();
        _logger = logger ?? NullLogger.Instance;
        _badPacketLog = new BoundedLog(_logger, limits.WarningLines, TimeSpan.FromSeconds(limits.WarningWindowSeconds));
    }

    /// <summary>The core's rate-limited warning log, shared with whatever else turns outside input into warnings.</summary>
    internal BoundedLog WarningLog => _badPacketLog;

    /// <summary>Running totals.</summary>
    public ServerCounters Counters { get; } = new();

    /// <summary>Rooms held now.</summary>
    public int RoomCount => _directory.Count;

    /// <summary>Connections known now.</summary>
    public int ConnectionCount => _sessions.Count;

    /// <summary>Bytes of custom properties held for every connection and room now (keys and encoded values).</summary>
    public long PropertyBytesHeld =>
        _sessions.Values.Sum(s => (long)SizeOf(s.Properties)) + _directory.Rooms.Sum(r => (long)SizeOf(r.Properties));

    /// <summary>The room of that name in that version, or null.</summary>
    public ServerRoom? FindRoom(string version, string name) => _directory.Find(version, name);

    /// <summary>A connection completed its handshake with this application version.</summary>
    public void OnConnected(int connectionId, string version, long nowMs) => OnConnected(connectionId, version, string.Empty, nowMs);

    /// <summary>A connection from <paramref name="source"/> (its remote address) completed its handshake with this application version.</summary>
    public void OnConnected(int connectionId, string version, string source, long nowMs)
    {
        _sessions[connectionId] = new Session(connectionId, version, source);
        ServerPackets.Welcome(_w, nowMs);
        _output.Send(connectionId, _w.Span, true);
    }

    /// <summary>A connection closed or timed out; it leaves its room.</summary>
    public void OnDisconnected(int connectionId, long nowMs)
    {
        if (_sessions.Remove(connectionId, out var s) && s.Room is not null)
        {
            Leave(s, nowMs, notifySelf: false);
        }
    }

    /// <summary>One packet from a connection; malformed packets are dropped and counted, never thrown.</summary>
    public void OnPacket(int connectionId, ReadOnlySpan<byte> packet, bool reliable, long nowMs)
    {
        if (!_sessions.TryGetValue(connectionId, out var s) || s.Dropped)
        {
            return;
        }
        if (!TakeToken(s, nowMs))
        {
            return;
        }
        if (packet.Length == 0 || packet.Length > _limits.MaxPayloadBytes)
        {
            Malformed(s, packet.Length == 0 ? "empty packet" : $"oversized packet ({packet.Length} bytes)", packet);
            return;
        }
        try
        {
            var r = new PacketReader(packet);
            Dispatch(s, (ClientOp)r.ReadByte(), ref r, reliable, nowMs);
        }
        catch (ProtocolException e)
        {
            Malformed(s, e.Message, packet);
        }
    }

    /// <summary>A packet too large to copy was refused by the host before reaching the core.</summary>
    public void OnOversizedPacket(int connectionId, int length, long nowMs)
    {
        if (_sessions.TryGetValue(connectionId, out var s) && !s.Dropped && TakeToken(s, nowMs))
        {
            Malformed(s, $"oversized packet ({length} bytes)", []);
        }
    }

    private void Dispatch(Session s, ClientOp op, ref PacketReader r, bool reliable, long nowMs)
    {
        switch (op)
        {
            case ClientOp.RaiseEvent: RaiseEvent(s, ref r, reliable); break;
            case ClientOp.JoinRandom: JoinRandom(s, ref r, nowMs); break;
            case ClientOp.CreateRoom: CreateOrJoin(s, op, ref r, nowMs); break;
            case ClientOp.JoinOrCreate: CreateOrJoin(s, op, ref r, nowMs); break;
            case ClientOp.JoinRoom: JoinByName(s, ref r, nowMs); break;
            case ClientOp.LeaveRoom: LeaveRoom(s, ref r, nowMs); break;
            case ClientOp.SetNickName: SetNickName(s, ref r); break;
            case ClientOp.SetPlayerProperties: SetPlayerProperties(s, ref r); break;
            case ClientOp.SetRoomProperties: SetRoomProperties(s, ref r); break;
            case ClientOp.SetRoomFlags: SetRoomFlags(s, ref r); break;
            case ClientOp.SetMaster: SetMaster(s, ref r); break;
            case ClientOp.TimeRequest: TimeRequest(s, ref r, nowMs); break;
            default: throw new ProtocolException($"Unknown operation {(byte)op}.");
        }
    }

    /// <summary>Removes rooms whose empty time-to-live has run out.</summary>
    public void Tick(long nowMs)
    {
        Prune(_failedJoinsBySource, nowMs);
        Prune(_namedRoomsBySource, nowMs);
        if (_emptyRooms.Count == 0)
        {
            return;
        }
        List<ServerRoom>? expired = null;
        foreach (var room in _emptyRooms)
        {
            if (nowMs - room.EmptySinceMs >= room.EmptyRoomTtlMs)
            {
                (expired ??= new()).Add(room);
            }
        }
        foreach (var room in expired ?? [])
        {
            RemoveRoom(room);
        }
    }

    private static void Prune(Dictionary<string, MinuteCounter> bySource, long nowMs)
    {
        foreach (var (source, counter) in bySource)
        {
            if (counter.IsStale(nowMs))
            {
                bySource.Remove(source);
            }
        }
    }

    /// <summary>Tells every member its room is lost and empties the server (shutdown).</summary>
    public void CloseAllRooms()
    {
        foreach (var room in _directory.Rooms.ToList())
        {
            _w.Reset().WriteByte((byte)ServerOp.RoomLost);
            _w.WriteUInt(++room.Sequence);
            foreach (var m in room.Members)
            {
                _output.Send(m.ConnectionId, _w.Span, true);
                m.Room = null;
                m.Actor = 0;
            }
            room.Members.Clear();
            RemoveRoom(room);
        }
    }

    private void RemoveRoom(ServerRoom room)
    {
        _emptyRooms.Remove(room);
        _directory.Remove(room);
        _logger.LogDebug("Room {Room} removed", room.Name);
    }

    private bool TakeToken(Session s, long nowMs)
    {
        if (s.Allowance.TryTake(_limits, nowMs))
            return true;
        Interlocked.Increment(ref Counters._rateLimited);
        if (s.Allowance.RefusedInARow > _limits.EventBurst)
        {
            _badPacketLog.Warn("Connection {Connection} dropped for flooding", s.ConnectionId);
            DropSession(s, DropReason.Flooding, nowMs);
        }
        return false;
    }

    private void Malformed(Session s, string reason, ReadOnlySpan<byte> packet)
    {
        Interlocked.Increment(ref Counters._malformed);
        var op = packet.Length > 0 ? packet[0] : -1;
        _badPacketLog.Warn("Bad packet from connection {Connection} (op {Op}, {Length} bytes): {Reason}", s.ConnectionId, op, packet.Length, reason);
        if (++s.Malformed >= _limits.MaxMalformedPackets)
        {
            DropSession(s, DropReason.Malformed, s.Allowance.AtMs);
        }
    }

    private void DropSession(Session s, DropReason reason, long nowMs)
    {
        s.Dropped = true;
        Interlocked.Increment(ref Counters._dropped);
        OnDisconnected(s.ConnectionId, nowMs);
        _output.Drop(s.ConnectionId, reason);
    }
}
