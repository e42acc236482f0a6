using System.Collections.Concurrent;
using System.Net;
using Brindlecap.Rooms.Protocol;
using LiteNetLib;
using LiteNetLib.Utils;

namespace Brindlecap.Rooms.Tests;

/// <summary>A bare protocol client over a real socket: sends any packet, records every packet the server sends back.</summary>
internal sealed class RawClient : IDisposable
{
    private readonly NetManager _net;
    private readonly NetPeer _peer;
    private readonly PacketWriter _w = new();
    private readonly ConcurrentQueue<byte[]> _arrived = new();
    private readonly List<byte[]> _seen = new();

    public RawClient(int port, string version = "v1")
    {
        var listener = new EventBasedNetListener();
        listener.NetworkReceiveEvent += (_, reader, _, _) => _arrived.Enqueue(reader.GetRemainingBytes());
        _net = new NetManager(listener, null) { UnsyncedEvents = true, DisconnectTimeout = 5000, IPv6Enabled = false };
        _net.Start();
        var w = new NetDataWriter();
        w.Put(ClientPackets.ConnectRequest(version));
        _peer = _net.Connect(new IPEndPoint(IPAddress.Loopback, port), w);
        WaitFor(ServerOp.Welcome, "welcome");
    }

    /// <summary>Every packet received so far, in order.</summary>
    public IReadOnlyList<byte[]> Seen
    {
        get
        {
            while (_arrived.TryDequeue(out var p))
            {
                _seen.Add(p);
            }
            return _seen;
        }
    }

    public void Send(Action<PacketWriter> build)
    {
        build(_w);
        _peer.Send(_w.Span, DeliveryMethod.ReliableOrdered);
        _net.TriggerUpdate();
    }

    /// <summary>Waits for the n-th packet (counting from <paramref name="after"/>) with that operation and returns it.</summary>
    public byte[] WaitFor(ServerOp op, string what, int after = 0)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (true)
        {
            var hit = Seen.Skip(after).FirstOrDefault(p => p[0] == (byte)op);
            if (hit is not null)
            {
                return hit;
            }
            Assert.True(DateTime.UtcNow < deadline, $"Timed out waiting for {what}");
            Thread.Sleep(1);
        }
    }

    /// <summary>Sends one operation and waits for its answer: the room joined, or the error it failed with.</summary>
    public (bool Joined, ErrorCode Code) Ask(Action<PacketWriter> build)
    {
        var before = Seen.Count;
        Send(build);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (true)
        {
            foreach (var p in Seen.Skip(before))
            {
                if (p[0] == (byte)ServerOp.JoinedRoom)
                {
                    return (true, ErrorCode.Ok);
                }
                if (p[0] == (byte)ServerOp.OperationFailed)
                {
                    return (false, (ErrorCode)(short)(p[2] << 8 | p[3]));
                }
            }
            Assert.True(DateTime.UtcNow < deadline, "Timed out waiting for an answer");
            Thread.Sleep(1);
        }
    }

    /// <summary>Leaves the room and waits until the server confirms it.</summary>
    public void Leave()
    {
        var before = Seen.Count;
        Send(w => ClientPackets.LeaveRoom(w, false));
        WaitFor(ServerOp.LeftRoom, "left room", before);
    }

    public void Dispose() => _net.Stop();
}
