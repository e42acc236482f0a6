using Brindlecap.Engine.Backends.Headless;
using Brindlecap.Game.practice;
using Brindlecap.Game.table;

namespace Brindlecap.Automation;

/// <summary>Steps several devices in turn until a condition holds, in bounded real time.</summary>
public static class TableDevices
{
    public static bool RunUntil(IReadOnlyList<TableDevice> devices, Func<bool> done, TimeSpan limit)
    {
        var deadline = DateTime.UtcNow + limit;
        var runners = devices.Select(d => d.Runner).ToList();
        var rounds = 0;
        var sockets = devices.Any(d => d.Options.Rooms is null);
        while (!done())
        {
            if (DateTime.UtcNow > deadline)
                return false;
            HeadlessRunner.FrameTogether(runners);
            // Give the network threads a moment now and then; game time runs far faster than real time here.
            if (sockets && ++rounds % 4 == 0)
                Thread.Sleep(1);
        }
        return true;
    }
}
