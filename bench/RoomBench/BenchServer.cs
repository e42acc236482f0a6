using System.Net;
using Brindlecap.RoomServer;
using Brindlecap.RoomServer.Core;
using Brindlecap.Rooms;
using LiteNetLib;

namespace RoomBench;

/// <summary>The server side of the benchmark: the room server, or raw LiteNetLib reliable forwarding within a group of four.</summary>
internal static class BenchServer
{
    /// <param name="managers">Network managers of the room server sharing its port; the raw baseline always has one.</param>
    public static int Run(string mode, int seconds, int managers, int updateMs, int pingMs, int coalesceUs)
    {
        using var stop = new ManualResetEventSlim();
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Set(); };
        if (mode == "relay")
        {
            using var host = new RoomServerHost(new RoomServerOptions
            {
                ListenAddress = "127.0.0.1",
                Port = 0,
                Managers = managers,
                UpdateIntervalMs = updateMs,
                PingIntervalMs = pingMs,
                FlushCoalesceUs = coalesceUs,
                // The closed-loop runs send far above a card game's pace, so the flood limit must not be what caps them; and
                // every load connection comes from 127.0.0.1, so the per-address limits would take them for one sweeper.
                // A room's other seats ask to join until its first seat has made it, which on a loaded machine can take
                // longer than ten tries, so the per-connection limit would leave them out of their room for a minute.
                Limits = new RoomServerLimits
                {
                    EventsPerSecond = 100_000,
                    EventBurst = 200_000,
                    FailedJoinsPerMinute = 1_000_000,
                    FailedJoinsPerMinutePerAddress = 1_000_000,
                    NamedRoomsCreatedPerMinutePerAddress = 1_000_000,
                },
            });
            host.Start();
            Console.WriteLine($"ready {host.Port}");
            WaitForEnd(stop, seconds);
            Console.WriteLine($"events-in {host.Counters.EventsIn} events-out {host.Counters.EventsOut} threads {ThreadCpu()}");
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
            // Byte 8 of the load client's payload asks for the sender's own copy too (closed-loop runs).
            var includeSender = data.Length > 8 && data[8] == 1;
            lock (peers)
            {
                for (var k = group * 4; k < Math.Min(peers.Count, group * 4 + 4); k++)
                {
                    if (includeSender || peers[k] != peer)
                    {
                        peers[k].Send(data, method);
                    }
                }
            }
            net!.TriggerUpdate();
        };
        // Tuned as the room server is (events on the receive thread, a send pass after each packet, IPv4 only), so the baseline is LiteNetLib at its best.
        net = new NetManager(listener, null) { UnsyncedEvents = true, UpdateTime = 5, DisconnectTimeout = 10_000, IPv6Enabled = false };
        net.Start(IPAddress.Loopback, IPAddress.IPv6Any, 0);
        SocketTuning.RaiseBuffers(net, 8 * 1024 * 1024);
        Console.WriteLine($"ready {net.LocalPort}");
        WaitForEnd(stop, seconds);
        Console.WriteLine($"threads {ThreadCpu()}");
        net.Stop();
        return 0;
    }

    /// <summary>CPU seconds per thread name of this process, busiest first, to show which thread saturates.</summary>
    public static string ThreadCpu()
    {
        var byName = new Dictionary<string, double>();
        foreach (var dir in Directory.GetDirectories("/proc/self/task"))
        {
            try
            {
                // Thread names are cut to 15 characters, so a port number in them would split one kind over several names.
                var name = File.ReadAllText(Path.Combine(dir, "comm")).Trim().Split('(')[0];
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                var seconds = (long.Parse(fields[11]) + long.Parse(fields[12])) / 100.0;
                byName[name] = byName.GetValueOrDefault(name) + seconds;
            }
            catch (IOException)
            {
                // The thread ended while being read.
            }
        }
        return string.Join(' ', byName.OrderByDescending(kv => kv.Value).Take(6).Select(kv => $"{kv.Key.Replace(' ', '_')}={kv.Value:F1}s"))
            + $" gc0={GC.CollectionCount(0)} gc2={GC.CollectionCount(2)} gc-pause={GC.GetTotalPauseDuration().TotalMilliseconds:F0}ms";
    }

    private static void WaitForEnd(ManualResetEventSlim stop, int seconds)
    {
        // Ends on its own even if the orchestrator dies, so nothing is left running.
        var stdin = new Thread(() => { Console.In.ReadLine(); stop.Set(); }) { IsBackground = true };
        stdin.Start();
        stop.Wait(TimeSpan.FromSeconds(seconds));
    }
}
