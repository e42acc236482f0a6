using System.Diagnostics;
using System.Globalization;
using TableSoak;

// Many tables of headless devices for minutes against one room server process, with people leaving, masters leaving
// and connections dropped at random moments, at public and private tables; prints what ended well and what did not,
// and the server's memory over the run. Usage: TableSoak [--tables 200] [--minutes 10] [--turn-time 20] [--seed 1]
if (SoakSettings.Parse(args) is not { } settings)
{
    Console.Error.WriteLine("usage: TableSoak [--tables 200] [--minutes 10] [--turn-time 20] [--seed 1] [--private-every 3] [--match-limit 900] [--server-dll PATH]");
    return 2;
}
var info = new ProcessStartInfo("dotnet", [settings.ServerDll, "--listen", "127.0.0.1", "--port", "0", "--log-level", "Warning"])
{
    RedirectStandardOutput = true,
    RedirectStandardError = true,
};
// A dropped device's seat is let go after 3 s of silence; every device comes from 127.0.0.1, so the per-address limits
// would take the whole soak for one code sweeper.
info.Environment["BRINDLECAP_RoomServer__DisconnectTimeoutMs"] = "3000";
info.Environment["BRINDLECAP_RoomServer__Limits__FailedJoinsPerMinutePerAddress"] = "1000000";
info.Environment["BRINDLECAP_RoomServer__Limits__NamedRoomsCreatedPerMinutePerAddress"] = "1000000";
using var server = Process.Start(info)!;
var listening = server.StandardOutput.ReadLine() ?? "";
if (!listening.StartsWith("listening ", StringComparison.Ordinal))
{
    Console.Error.WriteLine($"the room server did not start: {listening} {server.StandardError.ReadToEnd()}");
    return 1;
}
settings.Port = int.Parse(listening[(listening.LastIndexOf(':') + 1)..], CultureInfo.InvariantCulture);
var warnings = 0;
server.ErrorDataReceived += (_, e) => Interlocked.Increment(ref warnings);
server.BeginErrorReadLine();
new Thread(() =>
{
    while (server.StandardOutput.ReadLine() != null)
        Interlocked.Increment(ref warnings);
}) { IsBackground = true }.Start();

static double RssMb(int pid)
{
    var line = File.ReadLines($"/proc/{pid}/status").First(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
    return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
}

var tally = new SoakTally();
var wall = Stopwatch.StartNew();
var deadline = TimeSpan.FromMinutes(settings.Minutes);
var atStart = RssMb(server.Id);
Console.WriteLine($"# TableSoak: {settings.Tables} tables at once for {settings.Minutes} min, turn time {settings.TurnTime} s, server on 127.0.0.1:{settings.Port}, RSS {atStart:0.0} MB");
var workers = Enumerable.Range(0, settings.Tables).Select(t => new Thread(() =>
{
    for (var round = 0; wall.Elapsed < deadline; round++)
        new SoakMatch(settings, tally, t, round).Run();
}) { Name = $"table {t}" }).ToList();
workers.ForEach(w => w.Start());
var samples = new List<double>();
var minute = 0;
while (workers.Exists(w => w.IsAlive))
{
    Thread.Sleep(500);
    if (wall.Elapsed < TimeSpan.FromMinutes(minute + 1))
        continue;
    minute++;
    // The figure at the deadline is taken with the last matches still running, so start and end compare loaded servers.
    if (wall.Elapsed <= deadline + TimeSpan.FromSeconds(30))
        samples.Add(RssMb(server.Id));
    Console.WriteLine($"minute {minute,3}: server RSS {RssMb(server.Id),6:0.0} MB  started {tally.Started,5}  finished {tally.Finished,5}  stuck {tally.Stuck}  desyncs {tally.Desyncs}  load {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");
}
var atEnd = RssMb(server.Id);
server.Kill();
Console.WriteLine($"wall time {wall.Elapsed.TotalMinutes:0.0} min; tables: {tally.Public} public, {tally.Private} private");
Console.WriteLine($"tables started: {tally.Started}");
Console.WriteLine($"tables finished: {tally.Finished}");
Console.WriteLine($"tables stuck: {tally.Stuck}");
Console.WriteLine($"desyncs: {tally.Desyncs}");
Console.WriteLine($"never dealt (everyone gone first): {tally.Unstarted}; devices with errors: {tally.Errors}");
Console.WriteLine($"injected: {tally.Leaves} leaves and {tally.MasterLeaves} master leaves, {tally.Drops} drops and {tally.MasterDrops} master drops ({tally.BeforeGame} of all before the deal)");
Console.WriteLine($"dropped devices back in a room: {tally.Reconnected}; gave up (menu, failed rejoin, panel): {tally.ReconnectsRefused}; still reconnecting after three turn times: {tally.ReconnectsWaiting}");
var first = samples.Count > 0 ? samples[0] : atStart;
var last = samples.Count > 0 ? samples[^1] : atEnd;
Console.WriteLine($"server memory (RSS): at start {atStart:0.0} MB idle, {first:0.0} MB after minute 1, {last:0.0} MB at the deadline ({(last - first) / first:+0.0%;-0.0%}), {atEnd:0.0} MB at the end, peak {samples.DefaultIfEmpty(atEnd).Max():0.0} MB");
Console.WriteLine($"room server warning lines: {warnings}");
foreach (var f in tally.Faults)
    Console.WriteLine(f);
return tally.Stuck == 0 && tally.Desyncs == 0 ? 0 : 1;
