using System.Net;
using Brindlecap.RoomServer;
using Brindlecap.RoomServer.Core;
using Brindlecap.Rooms;
using LiteNetLib;

namespace RoomBench;

/// <summary>The server side of the benchmark: the room server, or raw LiteNetLib forwarding to a group of four.</summary>
internal static class BenchServer
{
    public static int Run(string mode, int seconds)
    {
        using var stop = new ManualResetEventSlim();
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Set(); };
        if (mode == "relay")
        {
            using var host = new RoomServerHost(new RoomServerOptions
            {
                ListenAddress = "127.0.0.1",
                Port = 0,
                Limits = new RoomServerLimits { EventsPerSecond = 1000, EventBurst = 2000 },
            });
            host.Start();
            Console.WriteLine($"ready {host.Port}");
            WaitForEnd(stop, seconds);
            Console.WriteLine($"events-in {host.Counters.EventsIn} events-out {host.Counters.EventsOut}");
            return 0;
        }
        var peers = new List<NetPeer>();
        var listener = new EventBasedNetListener();
        NetManager? net = null;
        listener.ConnectionRequestEvent += r => r.Accept();
        listener.PeerConnectedEvent += p => { lock (peers) { p.Tag = peers.Count / 4; peers.Add(p); } };
        listener.NetworkReceiveEvent += (peer, reader, _, method) =>
        {
            var group = (int)peer.Tag!;
            var data = reader.GetRemainingBytesSpan();
            lock (peers)
            {
                for (var k = group * 4; k < Math.Min(peers.Count, group * 4 + 4); k++)
                {
                    if (peers[k] != peer)
                    {
                        peers[k].Send(data, method);
                    }
                }
            }
            net!.TriggerUpdate();
        };
        net = new NetManager(listener, null) { UnsyncedEvents = true, UpdateTime = 5, DisconnectTimeout = 10_000 };
        net.Start(IPAddress.Loopback, IPAddress.IPv6Any, 0);
        SocketTuning.RaiseBuffers(net, 8 * 1024 * 1024);
        Console.WriteLine($"ready {net.LocalPort}");
        WaitForEnd(stop, seconds);
        net.Stop();
        return 0;
    }

    private static void WaitForEnd(ManualResetEventSlim stop, int seconds)
    {
        // Ends on its own even if the orchestrator dies, so nothing is left running.
        var stdin = new Thread(() => { Console.In.ReadLine(); stop.Set(); }) { IsBackground = true };
        stdin.Start();
        stop.Wait(TimeSpan.FromSeconds(seconds));
    }
}
