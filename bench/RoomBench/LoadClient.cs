using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using Brindlecap.Rooms;
using Brindlecap.Rooms.Protocol;
using LiteNetLib;
using LiteNetLib.Utils;

namespace RoomBench;

/// <summary>Many client connections in one process, each its own manager, polled by a few threads in manual mode.</summary>
internal sealed class LoadClient
{
    private sealed class Conn
    {
        public required NetManager Net;
        public NetPeer? Peer;
        public int Room;
        public int Seat;
        public bool Welcomed;
        public bool InRoom;
        public int Members;
        public long NextSendTicks;
        public long LastJoinTicks;
    }

    private readonly string _mode;
    private readonly int _port;
    private readonly List<Conn> _conns = new();
    private readonly Histogram _latency = new();
    private long _sent;
    private long _received;

    public LoadClient(string mode, int port) => (_mode, _port) = (mode, port);

    public int Run(int firstRoom, int rooms, double ratePerClient, long startUnixMs, int seconds, int threads)
    {
        for (var r = firstRoom; r < firstRoom + rooms; r++)
        {
            for (var seat = 0; seat < 4; seat++)
            {
                var conn = new Conn { Net = null!, Room = r, Seat = seat };
                var listener = new EventBasedNetListener();
                listener.NetworkReceiveEvent += (_, reader, _, _) => OnReceive(conn, reader.GetRemainingBytesSpan());
                conn.Net = new NetManager(listener, null) { DisconnectTimeout = 15_000 };
                conn.Net.StartInManualMode(0);
                var w = new NetDataWriter();
                w.Put(ClientPackets.ConnectRequest("bench"));
                conn.Peer = conn.Net.Connect(new IPEndPoint(IPAddress.Loopback, _port), w);
                _conns.Add(conn);
            }
        }
        var sendStart = Stopwatch.GetTimestamp() + (startUnixMs - DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()) * Stopwatch.Frequency / 1000;
        var sendEnd = sendStart + seconds * Stopwatch.Frequency;
        var drainEnd = sendEnd + 2 * Stopwatch.Frequency;
        var interval = (long)(Stopwatch.Frequency / ratePerClient);
        var random = new Random(firstRoom);
        foreach (var c in _conns)
        {
            c.NextSendTicks = sendStart + random.NextInt64(interval);
        }
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() => Loop(t, threads, sendEnd, drainEnd, interval))).ToList();
        workers.ForEach(t => t.Start());
        workers.ForEach(t => t.Join());
        var ready = _conns.Count(c => _mode == "echo" ? c.Peer?.ConnectionState == ConnectionState.Connected : c.Members == 4);
        Console.WriteLine($"result sent={_sent} received={_received} ready={ready}/{_conns.Count} hist={_latency.Serialise()}");
        _conns.ForEach(c => c.Net.Stop());
        return 0;
    }

    private void Loop(int index, int threads, long sendEnd, long drainEnd, long interval)
    {
        var mine = _conns.Where((_, k) => k % threads == index).ToList();
        var w = new PacketWriter(64);
        var last = Stopwatch.GetTimestamp();
        while (true)
        {
            var now = Stopwatch.GetTimestamp();
            if (now >= drainEnd)
            {
                return;
            }
            var elapsedMs = (float)((now - last) * 1000.0 / Stopwatch.Frequency);
            last = now;
            foreach (var c in mine)
            {
                c.Net.PollEvents();
                Drive(c, w, now, sendEnd, interval);
                c.Net.ManualUpdate(elapsedMs);
            }
            Thread.Sleep(1);
        }
    }

    private void Drive(Conn c, PacketWriter w, long now, long sendEnd, long interval)
    {
        var peer = c.Peer;
        if (peer is null || peer.ConnectionState != ConnectionState.Connected)
        {
            return;
        }
        if (_mode == "relay" && !c.InRoom && c.Welcomed && now - c.LastJoinTicks > Stopwatch.Frequency / 5)
        {
            c.LastJoinTicks = now;
            if (c.Seat == 0)
            {
                ClientPackets.CreateRoom(w, ClientOp.JoinOrCreate, $"b{c.Room}", new RoomOptions { MaxPlayers = 4, IsVisible = false });
            }
            else
            {
                ClientPackets.JoinRoom(w, $"b{c.Room}");
            }
            peer.Send(w.Span, DeliveryMethod.ReliableOrdered);
        }
        var ready = _mode == "echo" || c.Members == 4;
        if (ready && now >= c.NextSendTicks && now < sendEnd)
        {
            c.NextSendTicks += interval;
            if (_mode == "relay")
            {
                ClientPackets.RaiseEvent(w, 100, Stopwatch.GetTimestamp(), ReceiverGroup.Others, null);
                peer.Send(w.Span, DeliveryMethod.ReliableOrdered);
            }
            else
            {
                Span<byte> ts = stackalloc byte[8];
                BinaryPrimitives.WriteInt64BigEndian(ts, Stopwatch.GetTimestamp());
                peer.Send(ts, DeliveryMethod.ReliableOrdered);
            }
            Interlocked.Increment(ref _sent);
        }
    }

    private void OnReceive(Conn c, ReadOnlySpan<byte> data)
    {
        if (_mode == "echo")
        {
            Record(BinaryPrimitives.ReadInt64BigEndian(data));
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
                r.ReadInt();
                c.Members = r.ReadByte();
                break;
            }
            case ServerOp.PlayerEntered:
                c.Members++;
                break;
            case ServerOp.Event:
                // op, seq (4), sender (4), code, tag, long
                Record(BinaryPrimitives.ReadInt64BigEndian(data[11..]));
                break;
        }
    }

    private void Record(long sentTicks)
    {
        var micros = (Stopwatch.GetTimestamp() - sentTicks) * 1_000_000.0 / Stopwatch.Frequency;
        lock (_latency)
        {
            _latency.Add(micros);
        }
        Interlocked.Increment(ref _received);
    }
}
