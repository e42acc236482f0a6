using Brindlecap.Engine.Backends.Headless;
using Brindlecap.Game.practice;
using Brindlecap.Game.table;

namespace Brindlecap.Automation;

/// <summary>Steps several devices in turn until a condition holds, in bounded real time.</summary>
public static class TableDevices
{
    /// <summary>
    /// Steps the devices until <paramref name="done"/> holds or <paramref name="limit"/> of real time has passed. With
    /// <paramref name="realTime"/> game time never runs ahead of real time, as on a person's machine, so timers of
    /// separate processes (the lonely wait, the bots' thinking) line up with each other and with the network's.
    /// </summary>
    public static bool RunUntil(IReadOnlyList<TableDevice> devices, Func<bool> done, TimeSpan limit, bool realTime = false)
    {
        var deadline = DateTime.UtcNow + limit;
        var runners = devices.Select(d => d.Runner).ToList();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var start = devices.Count > 0 ? devices[0].World.Time.time : 0;
        var rounds = 0;
        var sockets = devices.Any(d => d.Options.Rooms is null);
        while (!done())
        {
            if (DateTime.UtcNow > deadline)
                return false;
            HeadlessRunner.FrameTogether(runners);
            if (realTime)
            {
                var ahead = devices[0].World.Time.time - start - clock.Elapsed.TotalSeconds;
                if (ahead > 0)
                    Thread.Sleep(TimeSpan.FromSeconds(Math.Min(ahead, 0.1)));
            }
            // Give the network threads a moment now and then; game time runs far faster than real time here.
            else if (sockets && ++rounds % 4 == 0)
                Thread.Sleep(1);
        }
        return true;
    }
}
