/*
 * Starts a room server process, plays four devices on each of many threads, then groups the
 * collected results by room and compares their digests. PlayOne reports through two concurrent
 * bags shared by the threads: one takes room, digest and time for each device that ended, the
 * other a line for each that did not or that had errors. Run reads the bags only after joining
 * every thread. The exit code is 0 only when no room split and the second bag is empty.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Brindlecap.Automation;
using Brindlecap.Game.table;

/// <summary>
/// Many four-person public tables at once against one room server. Matchmaking seats the devices where it
/// likes, so agreement is checked per room: every room's match ends, and all its devices end with one digest.
/// </summary>
internal static class AgreementRun
{
    public static int Run(string[] args)
    {
        var tables = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 40;
        var limit = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 600;
        var serverDll = args.Length > 2 ? args[2] : Path.Combine(AppContext.BaseDirectory, "../../../../../src/Brindlecap.RoomServer.Host/bin/Release/net10.0/brindlecap-room-server.dll");
        const int port = 5192;
        using var server = Process.Start(new ProcessStartInfo("dotnet", [serverDll, "--listen", "127.0.0.1", "--port", port.ToString(CultureInfo.InvariantCulture), "--log-level", "Warning"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        // A fixed pause gives the server process time to start listening before the first devices
        // connect.
        Thread.Sleep(1500);
        var wall = Stopwatch.StartNew();
        var ends = new ConcurrentBag<(string Room, string Digest, double At)>();
        var unfinished = new ConcurrentBag<string>();
        var workers = Enumerable.Range(0, tables).Select(t => new Thread(() => PlayOne(t, port, limit, wall, ends, unfinished))).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());
        // Disposing a Process only releases the handle, so the server has to be killed explicitly
        // or it would run on.
        server.Kill();
        var rooms = ends.GroupBy(e => e.Room).ToList();
        // A room that matchmaking left short is filled with bots; it must agree all the same.
        var split = rooms.Where(r => r.Select(e => e.Digest).Distinct().Count() != 1).ToList();
        // A room's time is that of its last device to end; sorting these makes the last entry the
        // slowest room and index Count / 2 the median.
        var times = rooms.Select(r => r.Max(e => e.At)).Order().ToList();
        Console.WriteLine($"tables: {tables} of four people at once; wall time {wall.Elapsed.TotalSeconds:0.0} s; rooms ended: {rooms.Count}, slowest {times.LastOrDefault():0.0} s, median {(times.Count == 0 ? 0 : times[times.Count / 2]):0.0} s");
        Console.WriteLine($"rooms whose devices ended with one digest: {rooms.Count - split.Count} ({rooms.Count(r => r.Count() < 4)} of them filled with bots); split: {split.Count}; devices that never ended: {unfinished.Count}");
        foreach (var r in split)
            Console.WriteLine($"room {r.Key}: {string.Join(" ", r.Select(e => e.Digest))}");
        foreach (var u in unfinished)
            Console.WriteLine(u);
        return split.Count == 0 && unfinished.IsEmpty ? 0 : 1;
    }

    private static void PlayOne(int t, int port, int limit, Stopwatch wall, ConcurrentBag<(string, string, double)> ends, ConcurrentBag<string> unfinished)
    {
        var timings = new TableTimings { botMoveDelayMin = 0.3f, botMoveDelayMax = 0.6f, startButtonShowTime = 600, dealStep = 0.01f };
        // The seed t * 10 + i differs for each device in the run: table 3 gets 30 to 33.
        var devices = Enumerable.Range(0, 4).Select(i => new TableDevice(new TableDeviceOptions
        {
            Name = $"t{t}d{i}",
            Port = port,
            Version = "agree",
            Seed = t * 10 + i,
            Timings = timings,
            TurnTime = 20,
        })).ToList();
        try
        {
            // Each device's digest as its results open; a device may go on to another table after that.
            var ended = new bool[devices.Count];
            // Serves as both stop condition and recorder: each call stores the devices that have
            // newly finished, and the flags in ended keep a device from being stored twice.
            bool AllEnded()
            {
                // The loop goes through all devices even after meeting an unfinished one, so a
                // digest is not missed while others still play.
                for (var i = 0; i < devices.Count; i++)
                    if (!ended[i] && devices[i].Finished)
                    {
                        ended[i] = true;
                        ends.Add((devices[i].Network.CurrentRoom?.Name ?? "?", devices[i].Table!.Model.Digest, wall.Elapsed.TotalSeconds));
                    }
                return Array.TrueForAll(ended, e => e);
            }
            if (!TableDevices.RunUntil(devices, AllEnded, TimeSpan.FromSeconds(limit)))
                for (var i = 0; i < devices.Count; i++)
                    if (!ended[i])
                        unfinished.Add($"{devices[i].Options.Name} in room {devices[i].Network.CurrentRoom?.Name}: over {devices[i].Table?.IsGameOver}, waiting {devices[i].Table?.Model.WaitingCount}");
            // Errors share the bag with unfinished devices, so a single one makes the exit code 1
            // even when every match ended.
            foreach (var d in devices.Where(d => d.World.Errors.Count > 0))
                unfinished.Add($"{d.Options.Name}: {d.World.Errors.Count} errors, first {d.World.Errors[0]}");
        }
        finally
        {
            foreach (var d in devices)
                d.Dispose();
        }
    }
}
