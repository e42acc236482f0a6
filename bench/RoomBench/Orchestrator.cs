/*
 * Runs each benchmark scenario in fresh child processes of this same assembly and judges the
 * printed goals from the figures they yield. Run picks the scenarios; Scenario starts the server
 * and the load processes, steers them over redirected stdin and stdout, samples CPU and drops
 * around the measured window, and merges the loads' result lines into one Figures. Scenarios run
 * strictly one after another, since they share the machine whose load they measure. RunCluster
 * uses the same Scenario, with a ClusterRun in place of the server process.
 */
using System.Diagnostics;
using System.Globalization;

namespace RoomBench;

/// <summary>Starts a server process and several load processes per scenario and prints the figures.</summary>
internal static partial class Orchestrator
{
    private const double CardPace = 0.5;   // events per second per client: one card every couple of seconds
    /// <summary>
    /// Run finds its rows again by comparing Pace with these constants exactly, which works because
    /// the rows store the very same values.
    /// </summary>
    private const double StressPace = 20;

    /// <summary>
    /// Returns 0 whether or not the goals are met; the verdicts are only in the printed text.
    /// </summary>
    public static int Run(BenchSettings settings)
    {
        var roomCounts = settings.Quick ? new[] { 100 } : new[] { 100, 500, 1000 };
        // The counts must stay in ascending order: the last one is used for the raw runs, the
        // saturation runs and the goals.
        var maxRooms = roomCounts[^1];
        Console.WriteLine($"# RoomBench: loopback only, {settings.Seconds} s per scenario, {Environment.ProcessorCount} cores, " +
            $"one load process per {settings.ConnsPerProcess} connections (at most {settings.MaxLoadProcesses}), one poll thread per {settings.ConnsPerThread}");
        Console.WriteLine($"# room server: {settings.Managers} network managers on one port, update every {settings.UpdateMs} ms, ping every {settings.PingMs} ms; raw LiteNetLib: one manager");
        Console.WriteLine("# pace = events/s per client; wN = closed loop, N own events in flight per client, every event to all four");
        Console.WriteLine("# cores = CPU seconds per wall second over the measured window: server, all load processes, and everything else on the machine");
        Console.WriteLine(Figures.Header);
        if (settings.Only is { } only)
        {
            // One scenario, "mode,rooms,pace,window[,coalesce-us]", for looking at a single figure.
            var f = only.Split(',');
            // For example "relay,1000,0,8" runs a closed loop with eight events in flight, as pace
            // 0 hands control to the window. No goals are judged on this path.
            var one = Show(Scenario(settings, f[0], int.Parse(f[1], CultureInfo.InvariantCulture), double.Parse(f[2], CultureInfo.InvariantCulture),
                int.Parse(f[3], CultureInfo.InvariantCulture), f.Length > 4 ? int.Parse(f[4], CultureInfo.InvariantCulture) : 0));
            Console.WriteLine(one.Latency.Shape());
            return 0;
        }
        var rows = new List<Figures>();
        foreach (var rooms in roomCounts)
        {
            foreach (var pace in new[] { CardPace, StressPace })
            {
                rows.Add(Show(Scenario(settings, "relay", rooms, pace, 0)));
            }
        }
        foreach (var pace in new[] { CardPace, StressPace })
        {
            rows.Add(Show(Scenario(settings, "raw", maxRooms, pace, 0)));
        }
        // Stays null in a quick run, which also skips the connection goals further down.
        Figures? spread = null;
        if (!settings.Quick)
        {
            Console.WriteLine($"# {settings.SpreadRooms * 4} connections: sent after every packet, then at most every {settings.CoalesceUs} µs per manager (reference)");
            spread = Show(Scenario(settings, "relay", settings.SpreadRooms, CardPace, 0));
            // Must be added after the plain spread run: the summary takes the last row with this
            // room count as the coalesced one.
            rows.Add(Show(Scenario(settings, "relay", settings.SpreadRooms, CardPace, 0, settings.CoalesceUs)));
        }
        var relaySat = new List<Figures>();
        var rawSat = new List<Figures>();
        foreach (var window in settings.Windows)
        {
            relaySat.Add(Show(Scenario(settings, "relay", maxRooms, 0, window)));
            rawSat.Add(Show(Scenario(settings, "raw", maxRooms, 0, window)));
        }
        // Each side is represented by its own best window, so the ratio compares peak with peak
        // even where the two peak at different windows.
        var relayMax = relaySat.MaxBy(f => f.PerSecond)!;
        var rawMax = rawSat.MaxBy(f => f.PerSecond)!;
        var ratio = relayMax.PerSecond / rawMax.PerSecond;
        // First picks the row from the sweep over room counts, which precedes any spread run in
        // the list.
        var card = rows.First(r => r.Mode == "relay" && r.Rooms == maxRooms && r.Pace == CardPace);
        var stress = rows.Last(r => r.Mode == "relay" && r.Rooms == maxRooms && r.Pace == StressPace);
        var p99 = card.Latency.PercentileMs(0.99);
        var rawCard = rows.Last(r => r.Mode == "raw" && r.Pace == CardPace);
        var rawP99 = rawCard.Latency.PercentileMs(0.99);
        var latencyRatio = p99 / rawP99;
        Console.WriteLine();
        Console.WriteLine(Invariant($"saturation (closed loop, {maxRooms} rooms): relay max {relayMax.PerSecond:F0} delivered/s ({relayMax.Label}), raw LiteNetLib max {rawMax.PerSecond:F0} delivered/s ({rawMax.Label}), ratio {ratio:P0}"));
        Console.WriteLine(Invariant($"goal p99 < 5 ms at {maxRooms} rooms (card pace): {p99:F2} ms -> {(p99 < 5 ? "met" : "NOT met")} (other work on the machine meanwhile: {card.OtherCores:F1} of {Environment.ProcessorCount} cores)"));
        // The machine's load moves both p99s together, so their ratio from the same run is the figure that compares across runs.
        Console.WriteLine(Invariant($"goal relay p99 / raw LiteNetLib p99 <= 1.25 at {maxRooms} rooms (card pace): {p99:F2} / {rawP99:F2} ms = {latencyRatio:F2} -> {(latencyRatio <= 1.25 ? "met" : "NOT met")} (other work: {card.OtherCores:F1} and {rawCard.OtherCores:F1} of {Environment.ProcessorCount} cores)"));
        // Card pace, stress pace and every closed-loop window of the relay count here, so a single
        // lost event in one of them fails the goal.
        var lostRows = rows.Concat(relaySat).Where(r => r.Mode == "relay" && r.Rooms == maxRooms).ToList();
        Console.WriteLine($"goal no event lost at {maxRooms} rooms: {string.Join(", ", lostRows.Select(r => $"{r.Label} {r.Lost}"))} -> {(lostRows.All(r => r.Lost == 0) ? "met" : "NOT met")}");
        Console.WriteLine(Invariant($"goal throughput >= 50% of raw LiteNetLib reliable relay: {ratio:P0} -> {(ratio >= 0.5 ? "met" : "NOT met")}"));
        if (spread is not null)
        {
            var conns = spread.Rooms * 4;
            var spreadP99 = spread.Latency.PercentileMs(0.99);
            // Connections divided by cores in use, not by cores available: 20,000 connections on
            // 1.6 cores give 12,500.
            var perCore = conns / spread.ServerCores;
            Console.WriteLine(Invariant($"goal {conns} connections at card pace, p99 <= 2x raw LiteNetLib's at {maxRooms * 4} connections: {spreadP99:F2} ms vs 2 x {rawP99:F2} ms = {spreadP99 / rawP99:F2}x -> {(spreadP99 <= 2 * rawP99 ? "met" : "NOT met")} (other work: {spread.OtherCores:F1} of {Environment.ProcessorCount} cores)"));
            var coalesced = rows.Last(r => r.Rooms == spread.Rooms);
            Console.WriteLine(Invariant($"(same {conns} connections, sent at most every {settings.CoalesceUs} µs per manager: p99 {coalesced.Latency.PercentileMs(0.99):F2} ms, {coalesced.ServerCores:F2} server cores = {conns / coalesced.ServerCores:F0} per core, lost {coalesced.Lost})"));
            Console.WriteLine($"goal no event lost at {conns} connections: {spread.Lost} (ready {spread.Ready}/{conns}) -> {(spread.Lost == 0 && spread.Ready == conns ? "met" : "NOT met")}");
            Console.WriteLine(Invariant($"goal >= 10000 connections per server core: {conns} on {spread.ServerCores:F2} cores = {perCore:F0} -> {(perCore >= 10_000 ? "met" : "NOT met")}"));
        }
        // Offered deliveries are clients x pace x 3 receivers: 1000 rooms make 4000 x 20 x 3 =
        // 240,000/s.
        Console.WriteLine(Invariant($"(stress pace at {maxRooms} rooms, offered {stress.Rooms * 4 * StressPace * 3:F0}/s: delivered {stress.PerSecond:F0}/s, p99 {stress.Latency.PercentileMs(0.99):F2} ms)"));
        return 0;
    }

    /// <summary>
    /// Prints the row as soon as its scenario ends and hands the figures back, so a call can be
    /// wrapped in a list's Add.
    /// </summary>
    private static Figures Show(Figures f)
    {
        Console.WriteLine(f.Row());
        return f;
    }

    private static Figures Scenario(BenchSettings settings, string mode, int rooms, double pace, int window, int coalesceUs = 0, int silos = 0)
    {
        var cores = Plan(settings, silos, pace);
        var self = typeof(Orchestrator).Assembly.Location;
        var conns = rooms * 4;
        // Rounds up, then caps: 4000 connections at 1500 per process need 3 processes. At the cap
        // each process simply carries more connections.
        var processes = Math.Clamp((conns + settings.ConnsPerProcess - 1) / settings.ConnsPerProcess, 1, settings.MaxLoadProcesses);
        // Rounded up so no room is left over: 1000 rooms in 3 processes become 334, 334 and 332.
        var roomsPerProcess = (rooms + processes - 1) / processes;
        // A cluster (silos > 0) stands in for the server process: its two gateways share the load processes.
        using var cluster = silos > 0 ? new ClusterRun(silos, settings.Gateways, settings, cores) : null;
        using var server = cluster is null ? Start(self, $"server {mode} {settings.Seconds + 120} {settings.Managers} {settings.UpdateMs} {settings.PingMs} {coalesceUs}", cores.Pinned ? cores.Others : null) : null;
        // The server's first output line has its port as second word. Reading it blocks until the
        // server has printed it, so no load process starts without a port to connect to; a null
        // line means its output closed first.
        var ports = cluster?.Ports.ToArray()
            ?? [int.Parse((server!.StandardOutput.ReadLine() ?? throw new InvalidOperationException("server did not start")).Split(' ')[1], CultureInfo.InvariantCulture)];
        TimeSpan ServerCpu() => cluster?.Cpu ?? server!.TotalProcessorTime;
        // Taken before any client connects, so the growth until all have joined is the memory of
        // the connections. A cluster is not sampled and shows 0.
        var memBefore = server is null ? 0 : Rss(server.Id);
        var loads = new List<Process>();
        for (var first = 0; first < rooms; first += roomsPerProcess)
        {
            var count = Math.Min(roomsPerProcess, rooms - first);
            var threads = Math.Max(1, (count * 4 + settings.ConnsPerThread - 1) / settings.ConnsPerThread);
            // A room's four seats sit on different gateways, as a UDP load balancer would put them: deliveries cross silos and gateways.
            var port = settings.SpreadSeats ? string.Join(',', ports) : $"{ports[loads.Count % ports.Length]}";
            // Formatted invariantly because the pace is a fraction: a decimal comma would change
            // the argument the child parses.
            loads.Add(Start(self, Invariant($"load {mode} {port} {first} {count} {pace} {window} {settings.Seconds} {threads} {settings.WarmupSeconds}"), cores.Pinned ? cores.Others : null));
        }
        // Every process reports when its clients sit in full rooms; then all start sending at once.
        foreach (var p in loads)
        {
            // This line also comes when LoadClient gives up waiting for its clients, so a
            // shortfall shows only in the ready count of the result line.
            p.StandardOutput.ReadLine();
        }
        // Reading starts before the run so a long histogram line cannot fill the pipe and keep a
        // load process from exiting.
        var outputs = loads.Select(p => p.StandardOutput.ReadToEndAsync()).ToList();
        var memAfter = server is null ? 0 : Rss(server.Id);
        loads.ForEach(p => p.StandardInput.WriteLine("go"));
        // LoadClient starts its counting window the same warm-up after "go", so the CPU samples
        // below cover about the same span as its deliveries.
        Thread.Sleep(settings.WarmupSeconds * 1000);
        var serverCpu0 = ServerCpu();
        var siloCpu0 = cluster?.SiloCpu ?? TimeSpan.Zero;
        var loadCpu0 = loads.Sum(p => p.TotalProcessorTime.TotalSeconds);
        var machine0 = MachineLoad.BusySeconds();
        var drops0 = MachineLoad.UdpReceiveBufferErrors();
        var watch = Stopwatch.StartNew();
        Thread.Sleep(settings.Seconds * 1000);
        var serverCpu = (ServerCpu() - serverCpu0).TotalSeconds;
        var siloCpu = ((cluster?.SiloCpu ?? TimeSpan.Zero) - siloCpu0).TotalSeconds;
        var loadCpu = loads.Sum(p => p.TotalProcessorTime.TotalSeconds) - loadCpu0;
        // What is left of the machine's busy time. The counters are read at slightly different
        // moments, so a small negative rest is cut to 0.
        var otherCpu = Math.Max(0, MachineLoad.BusySeconds() - machine0 - serverCpu - loadCpu);
        var drops = MachineLoad.UdpReceiveBufferErrors() - drops0;
        var wall = watch.Elapsed.TotalSeconds;
        // Loads go on receiving for up to 30 s after sending ends, so the server is told to stop
        // only after this wait.
        loads.ForEach(p => p.WaitForExit(60_000));
        if (server is not null)
        {
            server.StandardInput.WriteLine();
            var serverReport = server.StandardOutput.ReadToEndAsync();
            server.WaitForExit(10_000);
            if (settings.Only is not null && serverReport.Wait(5000))
            {
                Console.WriteLine("server: " + serverReport.Result.Trim());
            }
        }
        // Killing stragglers closes their output; without that, reading o.Result below could block
        // forever.
        foreach (var p in loads.Where(p => !p.HasExited))
        {
            p.Kill();
        }
        if (server is { HasExited: false })
        {
            server.Kill();
        }
        long sent = 0, received = 0, inWindow = 0;
        var readyCount = 0;
        var hist = new Histogram();
        foreach (var text in outputs.Select(o => o.Result))
        {
            // A load process that left no result line adds nothing to the sums, and its clients
            // are missing from the ready count.
            var line = text.Split('\n').FirstOrDefault(l => l.StartsWith("result ", StringComparison.Ordinal)) ?? "";
            foreach (var part in line.Split(' ').Skip(1))
            {
                var kv = part.Split('=', 2);
                switch (kv[0])
                {
                    case "sent": sent += long.Parse(kv[1], CultureInfo.InvariantCulture); break;
                    case "received": received += long.Parse(kv[1], CultureInfo.InvariantCulture); break;
                    case "inwindow": inWindow += long.Parse(kv[1], CultureInfo.InvariantCulture); break;
                    case "ready": readyCount += int.Parse(kv[1].Split('/')[0], CultureInfo.InvariantCulture); break;
                    case "hist": hist.Merge(Histogram.Parse(kv[1])); break;
                    case "gc" when settings.Only is not null: Console.WriteLine($"load gc (gen0/gen2/pause, then while running gen0/pause): {kv[1]}"); break;
                }
            }
        }
        // In a closed loop the sender gets its own event back, otherwise only the other three do:
        // 1000 sent at card pace with 2990 received means 10 lost. Sent and received span the
        // whole run with warm-up and drain, while the delivery rate uses the measured window
        // alone.
        var copies = window > 0 ? 4 : 3;
        return new Figures(mode, rooms, pace, window, loads.Count, sent * copies - received, inWindow / (double)settings.Seconds, hist,
            serverCpu / wall, loadCpu / wall, otherCpu / wall, drops, (memAfter - memBefore) / 1024.0 / conns, readyCount,
            cluster is null ? double.NaN : siloCpu / wall);
    }

    /// <summary>Cores of a scenario: silos get the card-pace share at card pace and the saturation share in closed loops.</summary>
    private static CorePlan Plan(BenchSettings settings, int silos, double pace) =>
        new(Math.Min(settings.MachineCores, Environment.ProcessorCount), silos == 0 ? 0 : pace > 0 ? settings.CardSiloCores : settings.SiloCores);

    /// <summary>
    /// With cores "0-7" the command becomes taskset -c 0-7 dotnet, then the quoted assembly path
    /// and the arguments. Both streams are redirected because they carry the ready, go and result
    /// lines.
    /// </summary>
    private static Process Start(string dll, string arguments, string? cores = null)
    {
        // Pinned (cores given), the process keeps off the cores set aside for silos, and off those left to other work.
        var info = new ProcessStartInfo(cores is null ? "dotnet" : "taskset", (cores is null ? "" : $"-c {cores} dotnet ") + $"\"{dll}\" {arguments}")
        {
            RedirectStandardOutput = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        return Process.Start(info) ?? throw new InvalidOperationException("could not start " + arguments);
    }

    private static long Rss(int pid)
    {
        // The kernel gives this value in kB, hence the factor 1024 to bytes: "VmRSS: 51200 kB"
        // returns 52,428,800.
        var line = File.ReadLines($"/proc/{pid}/status").FirstOrDefault(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
        return line is null ? 0 : long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
    }

    /// <summary>
    /// Taking a FormattableString delays the formatting until the culture is chosen here; a string
    /// parameter would arrive already formatted in the current culture.
    /// </summary>
    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
