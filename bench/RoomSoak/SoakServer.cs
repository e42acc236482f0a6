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
            Limits = new RoomServerLimits { FailedJoinsPerMinutePerAddress = 1_000_000, RoomsCreatedPerMinutePerAddress = 1_000_000 },
        });
        host.Start();
        Console.WriteLine($"ready {host.Port}");
        using var stop = new ManualResetEventSlim();
        // Ends on its own even if the orchestrator dies, so nothing is left running.
        new Thread(() => { Console.In.ReadLine(); stop.Set(); }) { IsBackground = true }.Start();
        var watch = Stopwatch.StartNew();
        while (!stop.Wait(TimeSpan.FromSeconds(5)) && watch.Elapsed.TotalSeconds < seconds)
        {
            var (conns, rooms, props) = host.QueryAsync(c => (c.ConnectionCount, c.RoomCount, c.PropertyBytesHeld)).Result;
            Console.WriteLine($"stat conns={conns} rooms={rooms} props={props} heap={GC.GetTotalMemory(false)}");
        }
        return 0;
    }
}
