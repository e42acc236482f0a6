using System.Diagnostics;
using System.Globalization;
using Brindlecap.Automation;
using Brindlecap.Game.table;

// Complete four-seat public matches per minute with headless devices against one room server process,
// and the server's CPU and memory. Usage: TableBench [tables-in-parallel] [seconds] [server-dll]
// Agreement under load: TableBench agree [tables] [limit-seconds] [server-dll] plays one match at every table at
// once and checks that every table ends and that its devices end with one digest.
// Pace: TableBench pace [seeds] plays whole tables on one thread against the in-process room server at the fixed
// step and at the jumping pace, and prints matches per second, frames per match and whether both paces agree.
if (args.Length > 0 && args[0] == "agree")
    return AgreementRun.Run(args[1..]);
if (args.Length > 0 && args[0] == "pace")
    return PaceRun.Run(args[1..]);
var parallel = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 4;
var seconds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 60;
var serverDll = args.Length > 2 ? args[2] : Path.Combine(AppContext.BaseDirectory, "../../../../../src/Brindlecap.RoomServer.Host/bin/Release/net10.0/brindlecap-room-server.dll");
const int port = 5191;

using var server = Process.Start(new ProcessStartInfo("dotnet", [serverDll, "--listen", "127.0.0.1", "--port", port.ToString(CultureInfo.InvariantCulture), "--log-level", "Warning"])
{
    RedirectStandardOutput = true,
    RedirectStandardError = true,
})!;
Thread.Sleep(1500);
var cpuBefore = server.TotalProcessorTime;
var wall = Stopwatch.StartNew();
var deadline = DateTime.UtcNow.AddSeconds(seconds);
var matches = 0;
var cards = 0;
long peakServerMemory = 0;
var failures = 0;

var workers = Enumerable.Range(0, parallel).Select(t => new Thread(() =>
{
    var round = 0;
    while (DateTime.UtcNow < deadline)
    {
        var version = $"bench-{t}-{round++}";
        var timings = new TableTimings { botMoveDelayMin = 0.1f, botMoveDelayMax = 0.1f, startButtonShowTime = 600, dealStep = 0.01f };
        var devices = Enumerable.Range(0, 4).Select(i => new TableDevice(new TableDeviceOptions
        {
            Name = $"t{t}d{i}",
            Port = port,
            Version = version,
            Seed = t * 1000 + round * 10 + i,
            Timings = timings,
            RealPauseMs = 5,
            TurnTime = 5,
        })).ToList();
        try
        {
            var ok = TableDevices.RunUntil(devices, () => devices.TrueForAll(d => d.Finished), TimeSpan.FromSeconds(60));
            if (ok && devices.TrueForAll(d => d.World.Errors.Count == 0))
            {
                Interlocked.Increment(ref matches);
                Interlocked.Add(ref cards, devices[0].Log.Entries.Count(e => e.Code == PhotonManager.PUSHED_CARD));
            }
            else
                Interlocked.Increment(ref failures);
        }
        finally
        {
            foreach (var d in devices)
                d.Dispose();
        }
    }
})).ToList();
workers.ForEach(w => w.Start());
while (workers.Exists(w => w.IsAlive))
{
    server.Refresh();
    peakServerMemory = Math.Max(peakServerMemory, server.WorkingSet64);
    Thread.Sleep(250);
}
server.Refresh();
var cpu = (server.TotalProcessorTime - cpuBefore).TotalSeconds;
var minutes = wall.Elapsed.TotalMinutes;
Console.WriteLine($"tables in parallel: {parallel}, run: {wall.Elapsed.TotalSeconds:0} s");
Console.WriteLine($"complete 4-seat matches: {matches} ({matches / minutes:0.0} per minute), failed: {failures}, cards per match: {(matches == 0 ? 0 : cards / (double)matches):0}");
Console.WriteLine($"room server: CPU {cpu:0.00} s ({100 * cpu / wall.Elapsed.TotalSeconds:0.0}% of one core), peak working set {peakServerMemory / 1048576.0:0.0} MB");
Console.WriteLine($"this process (headless devices): CPU {Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds:0.0} s");
server.Kill();
return 0;
