using System.Diagnostics;
using Brindlecap.RoomServer;
using Brindlecap.RoomServer.Core;

namespace RoomSoak;

/// <summary>The room server under soak, with its default limits except the ones every load process shares (one address).</summary>
internal static class SoakServer
{
    public static int Run(int seconds)
    {
        using var host = new RoomServerHost(new RoomServerOptions
        {
            ListenAddress = "127.0.0.1",
            Port = 0,
            // Every load connection comes from 127.0.0.1, so the per-address limits would see them as one sweeper.
            Limits = new RoomServerLimits { FailedJoinsPerMinutePerAddress = 1_000_000, NamedRoomsCreatedPerMinutePerAddress = 1_000_000 },
        });
        host.Start();
        Console.WriteLine($"ready {host.Port}");
        using var stop = new ManualResetEventSlim();
        // "gc" settles the heap so the orchestrator can read memory held, not garbage not yet collected; a closed stdin
        // (the orchestrator gone) ends the server, so nothing is left running.
        new Thread(() =>
        {
            while (Console.In.ReadLine() is "gc")
            {
                GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
                Console.WriteLine("gc-done");
            }
            stop.Set();
        }) { IsBackground = true }.Start();
        var watch = Stopwatch.StartNew();
        while (!stop.Wait(TimeSpan.FromSeconds(5)) && watch.Elapsed.TotalSeconds < seconds)
        {
            var (conns, rooms, props) = host.QueryAsync(c => (c.ConnectionCount, c.RoomCount, c.PropertyBytesHeld)).Result;
            Console.WriteLine($"stat conns={conns} rooms={rooms} props={props} heap={GC.GetTotalMemory(false)}");
        }
        return 0;
    }
}
