using System.Collections.Concurrent;
using System.Net;
using Brindlecap.RoomServer.Core;
using Brindlecap.Rooms;
using Brindlecap.Rooms.Protocol;
using LiteNetLib;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Brindlecap.RoomServer;

/// <summary>
/// Serves a <see cref="RoomCore"/> over one or more LiteNetLib managers sharing a UDP port. Packets are handled on each
/// manager's receive thread under the core's lock; connections, departures, queries and timers go through a queue that the
/// core thread drains under the same lock.
/// </summary>
/// <remarks>
/// Handling packets where they arrive saves a thread wake per event: on a loaded machine each wake can cost milliseconds,
/// and a hand-off to a core thread put one more of them between every receive and the send that relays it.
/// Each manager is driven by a <see cref="ManagerPump"/>; several managers (the kernel spreads clients over their sockets
/// by SO_REUSEPORT) spread receiving and sending over cores, and the core's lock keeps every room in one order whichever
/// managers its members sit on.
/// </remarks>
public sealed partial class RoomServerHost : IDisposable
{
    private readonly RoomServerOptions _options;
    private readonly ILogger _logger;
    private readonly NetManager[] _nets;
    private readonly ManagerPump[] _pumps;
    private readonly IRoomBackend _backend;
    private readonly RoomCore? _core;
    private readonly BoundedLog _warningLog;
    private readonly ServerClock _clock = new();
    private readonly ConcurrentQueue<WorkItem> _queue = new();
    private readonly ManualResetEventSlim _signal = new(false);
    private readonly object _gate = new();
    private readonly Dictionary<int, NetPeer> _peers = new();
    private readonly Thread _coreThread;
    private readonly NetLibraryLog _libraryLog;
    private volatile bool _running;
    private int _sleeping;
    private ulong _unflushed;   // one bit per manager that was given packets since its last send pass

    /// <summary>Creates a host; nothing is bound until <see cref="Start"/>.</summary>
    public RoomServerHost(RoomServerOptions options, ILoggerFactory? loggerFactory = null)
        : this(options, null, loggerFactory)
    {
    }

    /// <summary>
    /// Creates a host whose connections are served by the backend <paramref name="backend"/> makes (a gateway to rooms held
    /// elsewhere); null serves them by a room core in this process.
    /// </summary>
    public RoomServerHost(RoomServerOptions options, Func<RoomBackendContext, IRoomBackend>? backend, ILoggerFactory? loggerFactory = null)
    {
        options.Validate();
        _options = options;
        var factory = loggerFactory ?? NullLoggerFactory.Instance;
        _logger = factory.CreateLogger("Brindlecap.RoomServer");
        if (backend is null)
        {
            _core = new RoomCore(options.Limits, new Output(this), logger: _logger);
            _backend = _core;
            _warningLog = _core.WarningLog;
        }
        else
        {
            _backend = backend(new RoomBackendContext(new Output(this), RunLocked, factory));
            _warningLog = new BoundedLog(_logger, options.Limits.WarningLines, TimeSpan.FromSeconds(options.Limits.WarningWindowSeconds));
        }
        _nets = new NetManager[options.Managers];
        for (var i = 0; i < _nets.Length; i++)
        {
            _nets[i] = new NetManager(new Listener(this, i), null)
            {
                UnsyncedEvents = true,
                AutoRecycle = true,
                DisconnectTimeout = options.DisconnectTimeoutMs,
                UpdateTime = options.UpdateIntervalMs,
                PingInterval = options.PingIntervalMs,
                IPv6Enabled = false,
                // Sharing one port needs SO_REUSEPORT, which .NET sets together with SO_REUSEADDR on Linux.
                ReuseAddress = _nets.Length > 1,
            };
        }
        _pumps = _nets.Select((net, i) => new ManagerPump(net, i, options.UpdateIntervalMs, _logger)).ToArray();
        InitFlush(options.FlushCoalesceUs);
        _coreThread = new Thread(CoreLoop) { Name = "room-core", IsBackground = true };
        _libraryLog = new NetLibraryLog(_warningLog);
    }

    /// <summary>The UDP port bound (useful when 0 was configured).</summary>
    public int Port => _nets[0].LocalPort;

    /// <summary>Connections per manager, in manager order (for diagnostics and tests).</summary>
    public int[] ConnectionsPerManager => _nets.Select(n => n.ConnectedPeersCount).ToArray();

    /// <summary>Running totals of the core.</summary>
    public ServerCounters Counters => _backend.Counters;

    /// <summary>Binds the socket and starts serving; throws <see cref="InvalidOperationException"/> when the port cannot be bound.</summary>
    public void Start()
    {
        var address = IPAddress.Parse(_options.ListenAddress);
        NetDebug.Logger = _libraryLog;
        if (_nets.Length > 1 && !OperatingSystem.IsLinux())
        {
            _logger.LogWarning("{Managers} network managers share the port, but only Linux spreads clients over their sockets; set Managers to 1 here", _nets.Length);
        }
        for (var i = 0; i < _nets.Length; i++)
        {
            // The first manager picks the port (maybe a free one); the others join it.
            var port = i == 0 ? _options.Port : Port;
            if (!_pumps[i].Start(address, port))
            {
                for (var k = 0; k < i; k++)
                {
                    _pumps[k].Stop();
                }
                throw new InvalidOperationException($"Could not listen on {_options.ListenAddress}:{port} (manager {i + 1} of {_nets.Length}).");
            }
            var granted = SocketTuning.RaiseBuffers(_nets[i], _options.SocketBufferBytes, _logger);
            if (i == 0 && granted >= 0 && granted < _options.SocketBufferBytes)
            {
                _logger.LogWarning("UDP receive buffer is {Granted} bytes, less than the {Asked} configured; raise net.core.rmem_max (see docs/room-server.md)", granted, _options.SocketBufferBytes);
            }
        }
        _running = true;
        _coreThread.Start();
        _logger.LogInformation("Room server listening on {Address}:{Port} with {Managers} network managers (protocol {Protocol})", _options.ListenAddress, Port, _nets.Length, ProtocolInfo.Version);
    }

    /// <summary>Runs <paramref name="query"/> on the core thread and returns its answer (for tests and diagnostics).</summary>
    public Task<T> QueryAsync<T>(Func<RoomCore, T> query)
    {
        var core = _core ?? throw new InvalidOperationException("This host forwards to rooms held elsewhere and has no room core.");
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        Enqueue(new WorkItem(WorkKind.Query, 0, null, () =>
        {
            try
            {
                done.SetResult(query(core));
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        }));
        return done.Task;
    }

    /// <summary>Tells every room it is lost, disconnects everybody and closes the socket.</summary>
    public void Stop()
    {
        if (!_running)
        {
            return;
        }
        // Rooms are reported lost first and given a moment to flush, because a disconnect drops queued packets.
        RunOnCore(() => _backend.CloseAllRooms());
        FlushAll();
        Thread.Sleep(100);
        RunOnCore(() =>
        {
            foreach (var peer in _peers.Values)
            {
                peer.Disconnect([(byte)DropReason.ServerShutdown]);
            }
        });
        FlushAll();
        Thread.Sleep(50);
        _running = false;
        _signal.Set();
        _coreThread.Join(TimeSpan.FromSeconds(5));
        foreach (var pump in _pumps)
        {
            pump.BeginStop();
        }
        foreach (var pump in _pumps)
        {
            pump.Stop();
        }
        Interlocked.CompareExchange(ref NetDebug.Logger, NetLibraryLog.Silent, _libraryLog);
        _warningLog.Flush();
        var c = _backend.Counters;
        _logger.LogInformation("Room server stopped: {EventsIn} events relayed, {Malformed} bad packets, {RateLimited} rate-limited, {Dropped} connections dropped", c.EventsIn, c.MalformedPackets, c.RateLimitedPackets, c.DroppedConnections);
    }

    private void RunOnCore(Action action)
    {
        using var done = new ManualResetEventSlim();
        Enqueue(new WorkItem(WorkKind.Query, 0, null, () =>
        {
            action();
            done.Set();
        }));
        done.Wait(TimeSpan.FromSeconds(5));
    }

    /// <inheritdoc />
    public void Dispose()
    {
        Stop();
        _signal.Dispose();
    }

    private void Enqueue(in WorkItem item)
    {
        _queue.Enqueue(item);
        if (Interlocked.CompareExchange(ref _sleeping, 0, 1) == 1)
        {
            _signal.Set();
        }
    }

    /// <summary>One packet, on the receive thread: the core handles it at once and the library is told to send.</summary>
    private void HandlePacket(int connection, ReadOnlySpan<byte> data, bool reliable)
    {
        ulong flush;
        lock (_gate)
        {
            // Queued connections come first, so a client's Welcome always precedes the answer to its first packet.
            DrainQueue();
            try
            {
                if (data.Length > _options.Limits.MaxPayloadBytes)
                {
                    _backend.OnOversizedPacket(connection, data.Length, _clock.NowMs);
                }
                else
                {
                    _backend.OnPacket(connection, data, reliable, _clock.NowMs);
                }
            }
            catch (Exception e)
            {
                // A fault in one packet's handling must never stop the server for everybody else.
                _logger.LogError(e, "Room core failed on a packet from connection {Connection}", connection);
            }
            flush = _unflushed;
            _unflushed = 0;
        }
        Flush(flush);
    }

    /// <summary>Runs <paramref name="action"/> under the core's lock, with the output usable, and sends what it queued.</summary>
    private void RunLocked(Action action)
    {
        ulong flush;
        lock (_gate)
        {
            DrainQueue();
            try
            {
                action();
            }
            catch (Exception e)
            {
                _logger.LogError(e, "Room backend failed on a delivery");
            }
            flush = _unflushed;
            _unflushed = 0;
        }
        Flush(flush);
    }

    private void CoreLoop()
    {
        var lastTick = 0L;
        while (_running)
        {
            ulong flush;
            lock (_gate)
            {
                DrainQueue();
                var now = _clock.NowMs;
                if (now - lastTick >= 100)
                {
                    lastTick = now;
                    _backend.Tick(now);
                }
                flush = _unflushed;
                _unflushed = 0;
            }
            Flush(flush);
            var deferred = FlushDeferred();
            // A full fence, so a pass deferred meanwhile is either seen below or signalled by its deferrer.
            Interlocked.Exchange(ref _sleeping, 1);
            if (_queue.IsEmpty && _running)
            {
                // Deferred send passes are due within the coalescing window, so the loop comes back for them then.
                _signal.Wait(deferred || Volatile.Read(ref _deferred) != 0 ? 1 : 50);
            }
            Volatile.Write(ref _sleeping, 0);
            _signal.Reset();
        }
    }

    /// <summary>Runs the queued work; the caller holds the core's lock.</summary>
    private void DrainQueue()
    {
        while (_queue.TryDequeue(out var item))
        {
            Process(item);
        }
    }

    private void Process(in WorkItem item)
    {
        try
        {
            var now = _clock.NowMs;
            switch (item.Kind)
            {
                case WorkKind.Connected:
                    _peers[item.Connection] = item.Peer!;
                    _backend.OnConnected(item.Connection, item.Handshake!.Version, item.Handshake.Source, now);
                    break;
                case WorkKind.Disconnected:
                    _peers.Remove(item.Connection);
                    _backend.OnDisconnected(item.Connection, now);
                    break;
                case WorkKind.Query:
                    item.Action!();
                    break;
            }
        }
        catch (Exception e)
        {
            // A fault in one item's handling must never stop the server for everybody else.
            _logger.LogError(e, "Room core failed on a {Kind} from connection {Connection}", item.Kind, item.Connection);
        }
    }
}
