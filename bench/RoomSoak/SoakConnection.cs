/*
 * Drives one client as a state machine on Stopwatch timestamps. Connect opens a manual-mode
 * manager, and the owning thread must then call Step repeatedly, since that delivers network
 * callbacks and runs timers. Welcome leads from Connecting to Waiting, then come Entering, InRoom
 * and Leaving, and a finished stay returns to Waiting or reconnects. Results are added to counters
 * in SoakLoad that other connections share.
 */
using System.Diagnostics;
using System.Net;
using Brindlecap.Rooms;
using Brindlecap.Rooms.Protocol;
using LiteNetLib;
using LiteNetLib.Utils;

namespace RoomSoak;

/// <summary>
/// One churning client: connects, enters a room (random public table, or a private one it creates), stays a while
/// raising events, leaves, and now and then drops its connection and comes back on a new one.
/// </summary>
internal sealed class SoakConnection : INetEventListener
{
    private static readonly long Second = Stopwatch.Frequency;
    private readonly SoakLoad _load;
    private readonly Random _random;
    private readonly string _id;
    /// <summary>
    /// Reused for each send, which works because a connection is stepped by one thread and Send
    /// finishes before the next begins.
    /// </summary>
    private readonly PacketWriter _w = new(256);
    /// <summary>
    /// Drawn once from the seeded generator, so it stays the same across reconnects.
    /// </summary>
    private readonly byte[] _secret;
    private NetManager? _net;
    private NetPeer? _peer;
    private State _state;
    /// <summary>
    /// Serves two states: the retry deadline in Connecting and the time to enter a room in Waiting.
    /// </summary>
    private long _nextAt;
    private long _leaveAt;
    private long _nextEventAt;
    private long _lastUpdate;
    private int _cycle;
    private bool _private;

    public SoakConnection(SoakLoad load, string id, int seed)
    {
        _load = load;
        _id = id;
        _random = new Random(seed);
        _secret = new byte[ProtocolInfo.SecretBytes];
        _random.NextBytes(_secret);
    }

    private enum State { Connecting, Entering, InRoom, Leaving, Waiting }

    /// <summary>
    /// True from the server's Welcome until the connection drops or is replaced. Connecting is the
    /// default state, so a client not yet started counts as closed.
    /// </summary>
    public bool Open => _state != State.Connecting;

    public void Connect(long now)
    {
        _net = new NetManager(this, null) { DisconnectTimeout = 15_000, IPv6Enabled = false };
        // Port 0 lets the system choose a free local port. Manual mode starts no library threads,
        // so nothing moves unless Step runs.
        _net.StartInManualMode(0);
        var w = new NetDataWriter();
        w.Put(ClientPackets.ConnectRequest("soak"));
        _peer = _net.Connect(new IPEndPoint(IPAddress.Loopback, _load.Port), w);
        _state = State.Connecting;
        _lastUpdate = now;
        _nextAt = now + 20 * Second;   // a handshake that never completes is retried
    }

    public void Stop() => _net?.Stop();

    /// <summary>One pass: reads the socket, acts on timers, flushes the library's sends.</summary>
    public void Step(long now)
    {
        // Callbacks run inside this call and may change the state, so the switch below acts on the
        // newest one.
        _net!.PollEvents();
        switch (_state)
        {
            case State.Connecting when now >= _nextAt:
                Reconnect(now);
                break;
            // Tested before the event timer, so leaving wins when both are due.
            case State.InRoom when now >= _leaveAt:
                Send(w => ClientPackets.LeaveRoom(w, true));
                _state = State.Leaving;
                break;
            case State.InRoom when now >= _nextEventAt:
                _nextEventAt = now + _random.NextInt64(Second, 3 * Second);
                // Three in four events go reliably, the rest unreliably.
                Send(w => ClientPackets.RaiseEvent(w, 103, new[] { _cycle, 7 }, ReceiverGroup.Others, null), _random.Next(4) != 0);
                break;
            case State.Waiting when now >= _nextAt:
                Enter();
                break;
        }
        // Updates at most 50 times a second, passing the elapsed milliseconds: at 10,000,000 ticks
        // per second, 250,000 ticks become 25 ms. A reconnect during this pass resets _lastUpdate,
        // so the new manager is not updated yet.
        if (now - _lastUpdate >= Second / 50)
        {
            _net.ManualUpdate((float)((now - _lastUpdate) * 1000.0 / Second));
            _lastUpdate = now;
        }
    }

    private void Reconnect(long now)
    {
        Interlocked.Increment(ref _load.Reconnects);
        // Stop must come first, because Connect overwrites the only reference to the old manager.
        _net!.Stop();
        Connect(now);
    }

    private void Enter()
    {
        _cycle++;
        // One entry in five is private. The choice is kept because the JoinedRoom reply needs it;
        // the cycle number gives each private room a new name, such as "p2.17-5".
        _private = _random.Next(5) == 0;
        _state = State.Entering;
        if (_private)
        {
            Send(w => ClientPackets.CreateRoom(w, ClientOp.JoinOrCreate, $"p{_id}-{_cycle}", new RoomOptions { IsVisible = false, EmptyRoomTtl = 2000 }, _secret));
        }
        else
        {
            Send(w => ClientPackets.JoinRandom(w, 4));
        }
    }

    private void Send(Action<PacketWriter> build, bool reliable = true)
    {
        build(_w);
        // Without a peer the packet is silently dropped.
        _peer?.Send(_w.Span, reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Unreliable);
    }

    private void Wait(double minSeconds, double maxSeconds)
    {
        _state = State.Waiting;
        // Uniform between the bounds: Wait(0.5, 2) with a draw of 0.5 waits 1.25 s.
        _nextAt = Stopwatch.GetTimestamp() + (long)(Second * (minSeconds + _random.NextDouble() * (maxSeconds - minSeconds)));
    }

    public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
    {
        var data = reader.GetRemainingBytesSpan();
        if (data.Length == 0)
        {
            return;
        }
        switch ((ServerOp)data[0])
        {
            case ServerOp.Welcome:
                Send(w => ClientPackets.SetNickName(w, $"soak {_id}"));
                Send(w => ClientPackets.SetProperties(w, ClientOp.SetPlayerProperties, [new("pic", $"Empty:{_random.Next(8)}"), new("lvl", _random.Next(50))], null));
                Wait(0, 2);
                break;
            case ServerOp.JoinedRoom:
                _state = State.InRoom;
                var now = Stopwatch.GetTimestamp();
                // Stays 15 to 45 s, with the first event after one second.
                _leaveAt = now + _random.NextInt64(15 * Second, 45 * Second);
                _nextEventAt = now + Second;
                if (_private)
                {
                    Send(w => ClientPackets.SetProperties(w, ClientOp.SetRoomProperties, [new("code", _id), new("seats", new int[40])], null));
                }
                break;
            case ServerOp.OperationFailed when data.Length >= 4:
                // The code is a signed big-endian 16-bit value after the opcode and the failed
                // operation: bytes 0xFF 0xFE give -2. The length guard covers all four bytes.
                OnFailed((ClientOp)data[1], (ErrorCode)(short)(data[2] << 8 | data[3]));
                break;
            case ServerOp.LeftRoom or ServerOp.RoomLost:
                Interlocked.Increment(ref _load.Cycles);
                // One finished stay in four comes back on a new connection; the others pause and
                // reuse this one.
                if (_random.Next(4) == 0)
                {
                    Reconnect(Stopwatch.GetTimestamp());
                }
                else
                {
                    Wait(0.5, 2);
                }
                break;
        }
    }

    private void OnFailed(ClientOp op, ErrorCode code)
    {
        // With no public room to join, the client creates one for four. The state stays Entering,
        // so a failure of that creation counts as refused below.
        if (op == ClientOp.JoinRandom && code == ErrorCode.NoMatchFound)
        {
            var ttl = _random.Next(2) == 0 ? 0 : 3000;
            Send(w => ClientPackets.CreateRoom(w, ClientOp.CreateRoom, "", new RoomOptions { MaxPlayers = 4, EmptyRoomTtl = ttl }, _secret));
            return;
        }
        // Failures in other states, such as a rejected property change in a room, are ignored.
        if (_state == State.Entering)
        {
            Interlocked.Increment(ref _load.Refused);
            Wait(2, 4);
        }
    }

    public void OnPeerConnected(NetPeer peer) { }

    public void OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo)
    {
        // A late notice from a replaced peer must not disturb the new connection. For the current
        // one, Step reconnects after a second.
        if (peer == _peer)
        {
            _state = State.Connecting;
            _nextAt = Stopwatch.GetTimestamp() + Second;
        }
    }

    public void OnConnectionRequest(ConnectionRequest request) => request.Reject();

    public void OnNetworkError(IPEndPoint endPoint, System.Net.Sockets.SocketError socketError) { }

    public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }

    public void OnNetworkLatencyUpdate(NetPeer peer, int latency) { }

    public void OnMessageDelivered(NetPeer peer, object userData) { }

    public void OnNtpResponse(NtpPacket packet) { }

    public void OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
}
