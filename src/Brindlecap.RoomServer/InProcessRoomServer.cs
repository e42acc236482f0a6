using Brindlecap.RoomServer.Core;
using Brindlecap.Rooms;
using Microsoft.Extensions.Logging;

namespace Brindlecap.RoomServer;

/// <summary>
/// A room server in this process without sockets, for simulations: the same room core as the socket host,
/// reached through <see cref="Link"/> on the clients' own clock. A client's packet reaches the core at once and
/// the core's packets reach clients <see cref="LatencySeconds"/> later on that clock, everything on the callers'
/// thread, so a run depends only on what the clients do and when, never on a scheduler or a network.
/// </summary>
/// <remarks>Clients that share one server must share one clock, as devices stepped together do.</remarks>
public sealed class InProcessRoomServer : IRoomOutput
{
    private readonly Lock _lock = new();
    private readonly Dictionary<int, Session> _sessions = new();
    private readonly List<int> _dropped = new();
    private int _nextId;
    private double _now;
    private long _tickedMs = long.MinValue;

    /// <summary>A server with these limits whose packets take <paramref name="latencySeconds"/> to reach a client.</summary>
    public InProcessRoomServer(RoomServerLimits? limits = null, double latencySeconds = 0.02, int disconnectTimeoutMs = 10_000, ILogger? logger = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(latencySeconds);
        LatencySeconds = latencySeconds;
        DisconnectTimeoutMs = disconnectTimeoutMs;
        Core = new RoomCore(limits ?? new RoomServerLimits(), this, logger: logger);
    }

    /// <summary>The rooms and their rules.</summary>
    public RoomCore Core { get; }

    /// <summary>Seconds from the core sending a packet to the client receiving it.</summary>
    public double LatencySeconds { get; }

    /// <summary>Milliseconds of silence after which a client that went away without a goodbye leaves its room.</summary>
    public int DisconnectTimeoutMs { get; }

    /// <summary>The latest time a client has called in at, in seconds; a client that joins later starts its clock here.</summary>
    public double Now
    {
        get
        {
            lock (_lock)
                return _now;
        }
    }

    /// <summary>A link for a client whose time is <paramref name="clock"/>, in seconds.</summary>
    public IRoomLink Link(Func<double> clock) => new ClockLink(this, clock);

    void IRoomOutput.Send(int connectionId, ReadOnlySpan<byte> packet, bool reliable)
    {
        if (_sessions.TryGetValue(connectionId, out var s) && !s.Silenced)
            s.Pending.Enqueue((_now + LatencySeconds, packet.ToArray(), null));
    }

    void IRoomOutput.Drop(int connectionId, DropReason reason)
    {
        if (!_sessions.TryGetValue(connectionId, out var s))
            return;
        var cause = reason switch
        {
            DropReason.Malformed or DropReason.Flooding => DisconnectCause.Kicked,
            DropReason.ServerShutdown => DisconnectCause.ServerShutdown,
            _ => DisconnectCause.ClosedByServer,
        };
        s.Pending.Enqueue((_now + LatencySeconds, null, cause));
        // The core is in the middle of its own call: it hears of the departure once that call is over.
        _dropped.Add(connectionId);
    }

    private long NowMs => (long)(_now * 1000);

    // Every entry point sets the time of the client that calls in and lets the core catch up with it.
    private void Enter(double now)
    {
        _now = Math.Max(_now, now);
        var ms = NowMs;
        foreach (var s in _sessions.Values)
            if (s.Silenced && ms - s.SilentSinceMs >= DisconnectTimeoutMs)
                _dropped.Add(s.Id);
        Leave();
        if (ms - _tickedMs >= 1000)
        {
            _tickedMs = ms;
            Core.Tick(ms);
        }
    }

    private void Leave()
    {
        for (var i = 0; i < _dropped.Count; i++)
            if (_sessions.Remove(_dropped[i]))
                Core.OnDisconnected(_dropped[i], NowMs);
        _dropped.Clear();
    }

    // The earliest moment a silent client's timeout runs out; every other client is due then too, as its room changes.
    private double NextTimeout()
    {
        var next = double.PositiveInfinity;
        foreach (var s in _sessions.Values)
            if (s.Silenced)
                next = Math.Min(next, SecondsAt(s.SilentSinceMs + DisconnectTimeoutMs));
        return next;
    }

    // The first clock reading whose whole milliseconds reach ms.
    private static double SecondsAt(long ms)
    {
        var t = ms / 1000.0;
        while ((long)(t * 1000) < ms)
            t = Math.BitIncrement(t);
        return t;
    }

    private sealed class ClockLink(InProcessRoomServer server, Func<double> clock) : IRoomLink
    {
        public double Now => clock();

        public IRoomLinkSession Open(string gameVersion, Action<byte[]> received, Action<DisconnectCause> ended)
        {
            lock (server._lock)
            {
                server.Enter(clock());
                var s = new Session(server, clock, ++server._nextId, received, ended);
                server._sessions[s.Id] = s;
                server.Core.OnConnected(s.Id, gameVersion, server.NowMs);
                return s;
            }
        }
    }

    private sealed class Session(InProcessRoomServer server, Func<double> clock, int id, Action<byte[]> received, Action<DisconnectCause> ended)
        : IRoomLinkSession
    {
        private bool _ended;

        public int Id { get; } = id;
        public Queue<(double Due, byte[]? Packet, DisconnectCause? End)> Pending { get; } = new();
        public bool Silenced { get; private set; }
        public long SilentSinceMs { get; private set; }

        public double NextDue
        {
            get
            {
                lock (server._lock)
                {
                    if (_ended || Silenced)
                        return double.PositiveInfinity;
                    var next = server.NextTimeout();
                    return Pending.TryPeek(out var p) ? Math.Min(p.Due, next) : next;
                }
            }
        }

        public void Send(ReadOnlySpan<byte> packet, bool reliable)
        {
            lock (server._lock)
            {
                if (_ended || Silenced || !server._sessions.ContainsKey(Id))
                    return;
                server.Enter(clock());
                server.Core.OnPacket(Id, packet, reliable, server.NowMs);
                server.Leave();
            }
        }

        public void Poll()
        {
            var now = clock();
            List<(double, byte[]?, DisconnectCause?)>? due = null;
            lock (server._lock)
            {
                server.Enter(now);
                while (!_ended && !Silenced && Pending.TryPeek(out var p) && p.Due <= now)
                {
                    (due ??= new()).Add(Pending.Dequeue());
                    _ended = p.End is not null;
                }
            }
            // Handed over outside the lock: a client's callback may send at once.
            foreach (var (_, packet, end) in due ?? [])
            {
                if (packet is not null)
                    received(packet);
                else
                    ended(end!.Value);
            }
        }

        public void Close()
        {
            lock (server._lock)
            {
                if (_ended || Silenced)
                    return;
                server.Enter(clock());
                if (server._sessions.Remove(Id))
                    server.Core.OnDisconnected(Id, server.NowMs);
                Pending.Clear();
                Pending.Enqueue((server._now, null, DisconnectCause.DisconnectByClient));
            }
        }

        public void Silence()
        {
            lock (server._lock)
            {
                if (_ended || Silenced)
                    return;
                server.Enter(clock());
                Silenced = true;
                SilentSinceMs = server.NowMs;
                Pending.Clear();
            }
        }
    }
}
