using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using Brindlecap.Rooms;
using Brindlecap.Rooms.Protocol;
using LiteNetLib;
using LiteNetLib.Utils;

namespace RoomBench;

/// <summary>
/// Many client connections in one process, polled in manual mode by a few threads that block on their sockets
/// (never sleep while data waits) and take the receive time inside the receive callback.
/// </summary>
internal sealed class LoadClient
{
    private const int DrainSeconds = 2;

    // An overloaded server still owes its backlog when sending stops: it has this long to deliver it, as long as
    // something still arrives each DrainSeconds, before what is missing counts as lost.
    private const int MaxDrainSeconds = 30;
    private const int ReadyTimeoutSeconds = 45;
    private static readonly long UpdateEvery = Stopwatch.Frequency / 200;   // pings and resends of idle managers: 5 ms
    private static readonly long Tick = Stopwatch.Frequency / 1000;
    private const int ChunkSize = 32;   // connections updated between two looks at the sockets: about 30 µs

    private readonly bool _raw;
    private readonly int[] _ports;
    private readonly double _pace;
    private readonly int _window;
    private readonly int _seconds;
    private readonly int _warmupSeconds;
    private readonly List<LoadConnection> _conns = new();
    private long _goTicks;
    private volatile bool _abort;
    private long _sent;
    private long _received;
    private long _receivedInWindow;

    /// <param name="mode">"relay" (room server) or "raw" (plain LiteNetLib forwarding).</param>
    /// <param name="pace">Events per second per client; 0 runs a closed loop of <paramref name="window"/> own events in flight.</param>
    /// <param name="ports">Where the server listens; with several (a cluster's gateways), a room's seats are spread over them.</param>
    /// <param name="warmupSeconds">Events flow this long before anything is counted, so code still being compiled is not measured.</param>
    public LoadClient(string mode, int[] ports, double pace, int window, int seconds, int warmupSeconds) =>
        (_raw, _ports, _pace, _window, _seconds, _warmupSeconds) = (mode == "raw", ports, pace, window, seconds, warmupSeconds);

    private bool ClosedLoop => _pace <= 0;

    public int Run(int firstRoom, int rooms, int threads)
    {
        var connect = new NetDataWriter();
        connect.Put(ClientPackets.ConnectRequest("bench"));
        for (var r = firstRoom; r < firstRoom + rooms; r++)
        {
            for (var seat = 0; seat < 4; seat++)
            {
                var listener = new EventBasedNetListener();
                var conn = new LoadConnection(new NetManager(listener, null)
                {
                    DisconnectTimeout = 15_000,
                    PingInterval = ProtocolInfo.ClientPingIntervalMs(15_000),
                    IPv6Enabled = false,
                    MaxConnectAttempts = 40,
                }, r, seat);
                listener.NetworkReceiveEvent += (_, reader, _, _) => OnReceive(conn, reader.GetRemainingBytesSpan());
                conn.Net.StartInManualMode(0);
                conn.FindSocket();
                conn.Peer = conn.Net.Connect(new IPEndPoint(IPAddress.Loopback, _ports[(r + seat) % _ports.Length]), connect);
                _conns.Add(conn);
            }
        }
        var histograms = Enumerable.Range(0, threads).Select(_ => new Histogram()).ToArray();
        var workers = Enumerable.Range(0, threads)
            .Select(t => new Thread(() => Loop(_conns.Where((_, k) => k % threads == t).ToList(), histograms[t])) { Name = $"load-{t}" })
            .ToList();
        workers.ForEach(t => t.Start());
        var readyBy = Stopwatch.GetTimestamp() + ReadyTimeoutSeconds * Stopwatch.Frequency;
        while (_conns.Any(c => !c.Ready(_raw)) && Stopwatch.GetTimestamp() < readyBy)
        {
            Thread.Sleep(50);
        }
        // What connecting thousands of managers left behind is collected now, before anything is timed: a collection during
        // the run would stall every connection of this process and count against the server's latency.
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        var gcBefore = (GC.CollectionCount(0), GC.GetTotalPauseDuration());
        Console.WriteLine($"ready {_conns.Count(c => c.Ready(_raw))}/{_conns.Count}");
        // The orchestrator starts every process at once; a closed stdin means it is gone, so stop too.
        if (Console.In.ReadLine() is "go")
        {
            Volatile.Write(ref _goTicks, Stopwatch.GetTimestamp());
        }
        else
        {
            _abort = true;
        }
        workers.ForEach(t => t.Join());
        var all = new Histogram();
        foreach (var h in histograms)
        {
            all.Merge(h);
        }
        var ready = _conns.Count(c => c.Ready(_raw));
        Console.WriteLine($"result sent={_sent} received={_received} inwindow={_receivedInWindow} ready={ready}/{_conns.Count} gc={GC.CollectionCount(0)}/{GC.CollectionCount(2)}/{GC.GetTotalPauseDuration().TotalMilliseconds:F0}ms,running:{GC.CollectionCount(0) - gcBefore.Item1}/{(GC.GetTotalPauseDuration() - gcBefore.Item2).TotalMilliseconds:F0}ms hist={all.Serialise()}");
        _conns.ForEach(c => c.Net.Stop());
        return 0;
    }

    private void Loop(List<LoadConnection> mine, Histogram latency)
    {
        foreach (var c in mine)
        {
            c.Latency = latency;
        }
        using var waiter = new SocketWaiter(mine);
        var ready = new List<LoadConnection>(mine.Count);
        var interval = ClosedLoop ? 0 : (long)(Stopwatch.Frequency / _pace);
        var nextTick = 0L;
        var nextFullUpdate = 0L;
        var scheduled = false;
        var (lastReceived, lastArrival) = (-1L, 0L);
        while (!_abort)
        {
            var now = Stopwatch.GetTimestamp();
            var go = Volatile.Read(ref _goTicks);
            var sendEnd = go == 0 ? long.MaxValue : go + (_warmupSeconds + _seconds) * Stopwatch.Frequency;
            if (go != 0 && now >= sendEnd)
            {
                var received = Volatile.Read(ref _received);
                if (received != lastReceived)
                {
                    (lastReceived, lastArrival) = (received, now);
                }
                if (now - lastArrival >= DrainSeconds * Stopwatch.Frequency || now >= sendEnd + MaxDrainSeconds * Stopwatch.Frequency)
                {
                    return;
                }
            }
            if (go != 0 && !scheduled && !ClosedLoop)
            {
                // Each client starts at a random phase of its interval so the offered load is smooth.
                scheduled = true;
                var random = new Random(mine[0].Room);
                mine.ForEach(c => c.NextSendTicks = go + random.NextInt64(interval));
            }
            if (now >= nextTick)
            {
                // Sends are due at most a tick late; that only shifts them, because the timestamp is taken when sending.
                var fullUpdate = now >= nextFullUpdate;
                if (fullUpdate)
                {
                    nextFullUpdate = now + UpdateEvery;
                }
                nextTick = nextFullUpdate;
                for (var k = 0; k < mine.Count; k++)
                {
                    var c = mine[k];
                    if (Drive(c, now, go, sendEnd, interval) || fullUpdate)
                    {
                        c.Update(now);
                    }
                    if (scheduled && c.NextSendTicks < nextTick)
                    {
                        nextTick = c.NextSendTicks;
                    }
                    if (k % ChunkSize == ChunkSize - 1)
                    {
                        // Datagrams that arrived meanwhile are read now, so a long pass never holds a receive back.
                        waiter.Wait(0, ready);
                        Receive(ready);
                    }
                }
                // Before the start the loop still wakes every few milliseconds to see the start signal.
                nextTick = Math.Max(nextTick, now + Tick);
            }
            // Wakes for data at once; otherwise sleeps until the next send or update is due, so idle threads stay idle.
            var waitMs = (nextTick - Stopwatch.GetTimestamp() + Stopwatch.Frequency / 1000 - 1) * 1000 / Stopwatch.Frequency;
            waiter.Wait((int)Math.Clamp(waitMs, 0, 5), ready);
            Receive(ready);
        }
    }

    private static void Receive(List<LoadConnection> ready)
    {
        var after = Stopwatch.GetTimestamp();
        foreach (var c in ready)
        {
            c.Net.PollEvents();
            // A closed-loop send the callbacks queued goes out now; acks alone wait for the regular update, as in the game client.
            if (c.SendQueued)
            {
                c.Update(after);
            }
        }
    }

    /// <summary>Joins the room and sends the events that are due; true when something was queued to send.</summary>
    private bool Drive(LoadConnection c, long now, long go, long sendEnd, long interval)
    {
        var peer = c.Peer;
        if (peer is null || peer.ConnectionState != ConnectionState.Connected)
        {
            return false;
        }
        var queued = false;
        if (!_raw && !c.InRoom && c.Welcomed && now - c.LastJoinTicks > Stopwatch.Frequency / 5)
        {
            c.LastJoinTicks = now;
            var w = new PacketWriter(64);
            if (c.Seat == 0)
            {
                ClientPackets.CreateRoom(w, ClientOp.JoinOrCreate, $"b{c.Room}", new RoomOptions { MaxPlayers = 4, IsVisible = false });
            }
            else
            {
                ClientPackets.JoinRoom(w, $"b{c.Room}");
            }
            peer.Send(w.Span, DeliveryMethod.ReliableOrdered);
            queued = true;
        }
        if (go == 0 || now >= sendEnd || !c.Ready(_raw))
        {
            return queued;
        }
        if (ClosedLoop)
        {
            while (c.Outstanding < _window)
            {
                SendEvent(c);
                queued = true;
            }
        }
        else
        {
            while (now >= c.NextSendTicks)
            {
                c.NextSendTicks += interval;
                SendEvent(c);
                queued = true;
            }
        }
        return queued;
    }

    private void SendEvent(LoadConnection c)
    {
        Span<byte> packet = stackalloc byte[13];
        var now = Stopwatch.GetTimestamp();
        int length;
        if (_raw)
        {
            BinaryPrimitives.WriteInt64BigEndian(packet, now);
            packet[8] = ClosedLoop ? (byte)1 : (byte)0;   // 1: the raw server echoes to the sender too
            BinaryPrimitives.WriteInt32BigEndian(packet[9..], c.Id);
            length = 13;
        }
        else
        {
            packet[0] = (byte)ClientOp.RaiseEvent;
            packet[1] = 100;
            packet[2] = (byte)(ClosedLoop ? ReceiverGroup.All : ReceiverGroup.Others);
            packet[3] = (byte)WireType.Long;
            BinaryPrimitives.WriteInt64BigEndian(packet[4..], now);
            length = 12;
        }
        c.Peer!.Send(packet[..length], DeliveryMethod.ReliableOrdered);
        c.SendQueued = true;
        c.Outstanding++;
        Interlocked.Increment(ref _sent);
    }

    private void OnReceive(LoadConnection c, ReadOnlySpan<byte> data)
    {
        var now = Stopwatch.GetTimestamp();
        if (_raw)
        {
            // The raw server forwards the payload unchanged, so the sender's id in it tells an own echo apart.
            Record(c, now, BinaryPrimitives.ReadInt64BigEndian(data), own: BinaryPrimitives.ReadInt32BigEndian(data[9..]) == c.Id);
            return;
        }
        switch ((ServerOp)data[0])
        {
            case ServerOp.Welcome:
                c.Welcomed = true;
                break;
            case ServerOp.JoinedRoom:
            {
                c.InRoom = true;
                var r = new PacketReader(data);
                r.ReadByte(); r.ReadUInt(); r.ReadString(); r.ReadByte(); r.ReadBool(); r.ReadBool(); r.ReadInt(); r.ReadInt();
                ValueCodec.ReadMap(ref r);
                c.Actor = r.ReadInt();
                c.Members = r.ReadUShort();
                break;
            }
            case ServerOp.PlayerEntered:
                c.Members++;
                break;
            case ServerOp.Event:
                // op, seq (4), sender (4), code, tag, long
                Record(c, now, BinaryPrimitives.ReadInt64BigEndian(data[11..]), own: BinaryPrimitives.ReadInt32BigEndian(data[5..]) == c.Actor);
                break;
        }
    }

    private void Record(LoadConnection c, long now, long sentTicks, bool own)
    {
        Interlocked.Increment(ref _received);
        var go = Volatile.Read(ref _goTicks);
        var measuredFrom = go + _warmupSeconds * Stopwatch.Frequency;
        var measuredTo = measuredFrom + _seconds * Stopwatch.Frequency;
        if (sentTicks >= measuredFrom)
        {
            c.Latency!.Add((now - sentTicks) * 1_000_000.0 / Stopwatch.Frequency);
        }
        if (now >= measuredFrom && now < measuredTo)
        {
            Interlocked.Increment(ref _receivedInWindow);
        }
        if (own && ClosedLoop)
        {
            c.Outstanding--;
            if (now < measuredTo)
            {
                SendEvent(c);
            }
        }
    }
}
