using System.Diagnostics;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using Brindlecap.Rooms;
using LiteNetLib;
using Microsoft.Extensions.Logging;

namespace Brindlecap.RoomServer;

/// <summary>
/// Drives one LiteNetLib manager in the library's manual mode on two threads: one receives and handles packets, the other
/// sends what other threads queued while the manager was busy and runs the library's regular pass over every connection.
/// </summary>
/// <remarks>
/// <para>
/// The library's own logic thread sends only by walking all its connections, and each relayed event woke such a walk; at
/// thousands of connections most of the server's CPU went to visiting connections with nothing to send. Here a send visits
/// only the connections given packets since the last one, and the whole walk runs on its own interval, for what needs
/// time to pass: acks of resent packets, resends, pings and timeouts.
/// </para>
/// <para>
/// The manual mode's calls are not safe to overlap, so both threads take the pump's lock around them. Packets for the
/// manager's connections are queued here and handed to the library under that lock too: the library's reliable channel
/// can lose track of a packet queued by one thread while another sends (it leaves the packet waiting until the next one
/// arrives for that connection), and with one thread at a time that cannot happen. The receiving thread sends after each
/// batch, so a reply to the sender, and its ack, costs no thread wake.
/// </para>
/// </remarks>
internal sealed class ManagerPump
{
    private const int PollMicroseconds = 50_000;   // how soon a receiving thread notices the pump stopping
    private const int PacketsPerBatch = 64;        // so a flood cannot hold back the sends of what came first

    [ThreadStatic]
    private static ManagerPump? t_receiving;

    private readonly NetManager _net;
    private readonly int _passMs;
    private readonly ILogger _logger;
    private readonly object _lock = new();
    private readonly object _pendingLock = new();
    private readonly AutoResetEvent _wake = new(false);
    private Outbox _pending = new();
    private Outbox _sending = new();
    private Thread? _receiver;
    private Thread? _sender;
    private Socket? _socket;
    private volatile bool _running;

    public ManagerPump(NetManager net, int index, int passMs, ILogger logger)
    {
        _net = net;
        Index = index;
        _passMs = Math.Max(1, passMs);
        _logger = logger;
        net.MaxPacketPerManualReceive = PacketsPerBatch;
    }

    /// <summary>The manager's number on the host.</summary>
    public int Index { get; }

    /// <summary>The pump whose receiving thread is the caller's, if any.</summary>
    public static ManagerPump? Receiving => t_receiving;

    /// <summary>Binds the manager in manual mode and starts its threads; false when the port cannot be bound.</summary>
    public bool Start(System.Net.IPAddress address, int port)
    {
        if (!_net.Start(address, System.Net.IPAddress.IPv6Any, port, manualMode: true))
        {
            return false;
        }
        _socket = SocketTuning.SocketOf(_net) ?? throw new InvalidOperationException("The network library's socket could not be reached.");
        _running = true;
        _receiver = new Thread(ReceiveLoop) { Name = $"room-receive-{Index}", IsBackground = true };
        _sender = new Thread(SendLoop) { Name = $"room-send-{Index}", IsBackground = true };
        _receiver.Start();
        _sender.Start();
        return true;
    }

    /// <summary>Queues <paramref name="packet"/> for <paramref name="peer"/>, of this manager; from any thread, in the order to send.</summary>
    public void Send(NetPeer peer, ReadOnlySpan<byte> packet, DeliveryMethod method)
    {
        lock (_pendingLock)
        {
            _pending.Add(peer, packet, method);
        }
    }

    /// <summary>Notes that <paramref name="peer"/> has something of the library's own to send (an ack) with the next batch.</summary>
    public void Touch(NetPeer peer)
    {
        lock (_pendingLock)
        {
            _pending.Add(peer, [], null);
        }
    }

    /// <summary>Wakes the sending thread for the packets given since its last send.</summary>
    public void Wake() => _wake.Set();

    /// <summary>
    /// Sends the queued packets on the caller's thread when the manager is free, and otherwise leaves them to the thread that
    /// holds it or to the woken sending thread; from any thread, holding no lock but maybe another pump's.
    /// </summary>
    /// <remarks>A thread wake per relayed event was a fifth of the server's CPU; an uncontended lock costs nanoseconds.</remarks>
    public void SendNowOrWake()
    {
        if (!Monitor.TryEnter(_lock))
        {
            _wake.Set();
            return;
        }
        try
        {
            SendPending();
        }
        finally
        {
            Monitor.Exit(_lock);
        }
    }

    /// <summary>Stops the threads (each within a fraction of a second) without closing the manager.</summary>
    public void BeginStop()
    {
        _running = false;
        _wake.Set();
    }

    /// <summary>Waits for the threads and closes the manager's socket.</summary>
    public void Stop()
    {
        BeginStop();
        _receiver?.Join(TimeSpan.FromSeconds(2));
        _sender?.Join(TimeSpan.FromSeconds(2));
        _net.Stop();
        _wake.Dispose();
    }

    private void ReceiveLoop()
    {
        t_receiving = this;
        while (_running)
        {
            try
            {
                if (!_socket!.Poll(PollMicroseconds, SelectMode.SelectRead))
                {
                    continue;
                }
                lock (_lock)
                {
                    _net.PollEvents();
                    SendPending();
                }
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            catch (Exception e)
            {
                // The library handles its own socket errors; anything else must not end the server's receiving.
                _logger.LogError(e, "Receiving failed on network manager {Manager}", Index);
            }
        }
    }

    /// <summary>Sends what other threads queued while the manager was busy, and runs the library's pass on its interval.</summary>
    private void SendLoop()
    {
        var clock = Stopwatch.StartNew();
        var lastPass = 0.0;
        while (_running)
        {
            try
            {
                var wait = _passMs - (clock.Elapsed.TotalMilliseconds - lastPass);
                if (wait > 0)
                {
                    _wake.WaitOne((int)Math.Ceiling(wait));
                }
                lock (_lock)
                {
                    SendPending();
                    var now = clock.Elapsed.TotalMilliseconds;
                    if (now - lastPass >= _passMs)
                    {
                        _net.ManualUpdate((float)(now - lastPass));
                        lastPass = now;
                    }
                }
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            catch (Exception e)
            {
                _logger.LogError(e, "Sending failed on network manager {Manager}", Index);
            }
        }
    }

    /// <summary>Hands the queued packets to the library and sends them; the caller holds the pump's lock.</summary>
    private void SendPending()
    {
        lock (_pendingLock)
        {
            (_pending, _sending) = (_sending, _pending);
        }
        _sending.SendAll();
    }

    /// <summary>Packets queued for the manager's connections, their bytes side by side in one buffer.</summary>
    private sealed class Outbox
    {
        private (NetPeer Peer, int Offset, int Length, DeliveryMethod? Method)[] _items = new (NetPeer, int, int, DeliveryMethod?)[64];
        private byte[] _bytes = new byte[16 * 1024];
        private int _count;
        private int _used;

        public void Add(NetPeer peer, ReadOnlySpan<byte> packet, DeliveryMethod? method)
        {
            if (_count == _items.Length)
            {
                Array.Resize(ref _items, _count * 2);
            }
            if (_used + packet.Length > _bytes.Length)
            {
                Array.Resize(ref _bytes, Math.Max(_bytes.Length * 2, _used + packet.Length));
            }
            packet.CopyTo(_bytes.AsSpan(_used));
            _items[_count++] = (peer, _used, packet.Length, method);
            _used += packet.Length;
        }

        public void SendAll()
        {
            for (var i = 0; i < _count; i++)
            {
                var (peer, offset, length, method) = _items[i];
                if (method is { } m)
                {
                    peer.Send(_bytes.AsSpan(offset, length), m);
                }
            }
            NetPeer? last = null;
            for (var i = 0; i < _count; i++)
            {
                var peer = _items[i].Peer;
                if (!ReferenceEquals(peer, last))
                {
                    // The library's per-connection step with no time passed: it sends what is queued and acks what arrived.
                    PeerStep(peer, 0f);
                    last = peer;
                }
                _items[i] = default;
            }
            _count = 0;
            _used = 0;
        }
    }

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "Update")]
    private static extern void PeerStep(LiteNetPeer peer, float deltaTime);
}
