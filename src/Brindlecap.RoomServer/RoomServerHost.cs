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
/// Serves a <see cref="RoomCore"/> over LiteNetLib. Packets are handled on the library's receive thread under the core's
/// lock; connections, departures, queries and timers go through a queue that the core thread drains under the same lock.
/// </summary>
/// <remarks>
/// Handling packets where they arrive saves a thread wake per event: on a loaded machine each wake can cost milliseconds,
/// and a hand-off to a core thread put one more of them between every receive and the send that relays it.
/// </remarks>
public sealed partial class RoomServerHost : IDisposable
{
    private readonly RoomServerOptions _options;
    private readonly ILogger _logger;
    private readonly NetManager _net;
    private readonly RoomCore _core;
    private readonly ServerClock _clock = new();
    private readonly ConcurrentQueue<WorkItem> _queue = new();
    private readonly ManualResetEventSlim _signal = new(false);
    private readonly object _gate = new();
    private readonly Dictionary<int, NetPeer> _peers = new();
    private readonly Thread _coreThread;
    private readonly NetLibraryLog _libraryLog;
    private volatile bool _running;
    private int _sleeping;
    private bool _sentSinceFlush;

    /// <summary>Creates a host; nothing is bound until <see cref="Start"/>.</summary>
    public RoomServerHost(RoomServerOptions options, ILoggerFactory? loggerFactory = null)
    {
        options.Validate();
        _options = options;
        var factory = loggerFactory ?? NullLoggerFactory.Instance;
        _logger = factory.CreateLogger("Brindlecap.RoomServer");
        _core = new RoomCore(options.Limits, new Output(this), logger: _logger);
        _net = new NetManager(new Listener(this), null)
        {
            UnsyncedEvents = true,
            AutoRecycle = true,
            DisconnectTimeout = options.DisconnectTimeoutMs,
            UpdateTime = 5,
            IPv6Enabled = false,
        };
        _coreThread = new Thread(CoreLoop) { Name = "room-core", IsBackground = true };
        _libraryLog = new NetLibraryLog(_core.WarningLog);
    }

    /// <summary>The UDP port bound (useful when 0 was configured).</summary>
    public int Port => _net.LocalPort;

    /// <summary>Running totals of the core.</summary>
    public ServerCounters Counters => _core.Counters;

    /// <summary>Binds the socket and starts serving; throws <see cref="InvalidOperationException"/> when the port cannot be bound.</summary>
    public void Start()
    {
        var address = IPAddress.Parse(_options.ListenAddress);
        NetDebug.Logger = _libraryLog;
        if (!_net.Start(address, IPAddress.IPv6Any, _options.Port))
        {
            throw new InvalidOperationException($"Could not listen on {_options.ListenAddress}:{_options.Port}.");
        }
        var granted = SocketTuning.RaiseBuffers(_net, _options.SocketBufferBytes, _logger);
        if (granted >= 0 && granted < _options.SocketBufferBytes)
        {
            _logger.LogWarning("UDP receive buffer is {Granted} bytes, less than the {Asked} configured; raise net.core.rmem_max (see docs/room-server.md)", granted, _options.SocketBufferBytes);
        }
        _running = true;
        _coreThread.Start();
        _logger.LogInformation("Room server listening on {Address}:{Port} (protocol {Protocol})", _options.ListenAddress, Port, ProtocolInfo.Version);
    }

    /// <summary>Runs <paramref name="query"/> on the core thread and returns its answer (for tests and diagnostics).</summary>
    public Task<T> QueryAsync<T>(Func<RoomCore, T> query)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        Enqueue(new WorkItem(WorkKind.Query, 0, null, () =>
        {
            try
            {
                done.SetResult(query(_core));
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
        RunOnCore(() => _core.CloseAllRooms());
        _net.TriggerUpdate();
        Thread.Sleep(100);
        RunOnCore(() =>
        {
            foreach (var peer in _peers.Values)
            {
                peer.Disconnect([(byte)DropReason.ServerShutdown]);
            }
        });
        _net.TriggerUpdate();
        Thread.Sleep(50);
        _running = false;
        _signal.Set();
        _coreThread.Join(TimeSpan.FromSeconds(5));
        _net.Stop();
        Interlocked.CompareExchange(ref NetDebug.Logger, NetLibraryLog.Silent, _libraryLog);
        _core.WarningLog.Flush();
        var c = _core.Counters;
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
        bool flush;
        lock (_gate)
        {
            // Queued connections come first, so a client's Welcome always precedes the answer to its first packet.
            DrainQueue();
            try
            {
                if (data.Length > _options.Limits.MaxPayloadBytes)
                {
                    _core.OnOversizedPacket(connection, data.Length, _clock.NowMs);
                }
                else
                {
                    _core.OnPacket(connection, data, reliable, _clock.NowMs);
                }
            }
            catch (Exception e)
            {
                // A fault in one packet's handling must never stop the server for everybody else.
                _logger.LogError(e, "Room core failed on a packet from connection {Connection}", connection);
            }
            flush = _sentSinceFlush;
            _sentSinceFlush = false;
        }
        if (flush)
        {
            _net.TriggerUpdate();
        }
    }

    private void CoreLoop()
    {
        var lastTick = 0L;
        while (_running)
        {
            bool flush;
            lock (_gate)
            {
                DrainQueue();
                var now = _clock.NowMs;
                if (now - lastTick >= 100)
                {
                    lastTick = now;
                    _core.Tick(now);
                }
                flush = _sentSinceFlush;
                _sentSinceFlush = false;
            }
            if (flush)
            {
                _net.TriggerUpdate();
            }
            Volatile.Write(ref _sleeping, 1);
            if (_queue.IsEmpty && _running)
            {
                _signal.Wait(50);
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
                    _core.OnConnected(item.Connection, item.Handshake!.Version, item.Handshake.Source, now);
                    break;
                case WorkKind.Disconnected:
                    _peers.Remove(item.Connection);
                    _core.OnDisconnected(item.Connection, now);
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
