using System.Diagnostics;
using System.Globalization;

namespace RoomBench;

/// <summary>Starts a server process and several load processes per scenario and prints the figures.</summary>
internal static class Orchestrator
{
    private const double CardPace = 0.5;   // events per second per client: one card every couple of seconds
    private const double StressPace = 20;

    private sealed record Figures(string Name, int Rooms, double Pace, long Sent, long Received, Histogram Latency, double Seconds, double ServerCpuSeconds, long ServerMemDelta, int Ready);

    public static int Run(int seconds, int loadProcesses, bool quick)
    {
        var results = new List<Figures>();
        var roomCounts = quick ? new[] { 100 } : new[] { 100, 500, 1000 };
        Console.WriteLine($"# RoomBench: loopback only, {loadProcesses} load processes, {seconds} s per scenario, {Environment.ProcessorCount} cores");
        Console.WriteLine("scenario             rooms conns   pace  relayed/s    p50ms  p99ms p999ms  lost  cpu-ms/1k-ev  KB/conn");
        foreach (var rooms in roomCounts)
        {
            foreach (var pace in new[] { CardPace, StressPace })
            {
                var f = Scenario("relay", rooms, pace, seconds, loadProcesses);
                results.Add(f);
                Print(f);
            }
        }
        var maxRooms = roomCounts[^1];
        var raw = Scenario("echo", maxRooms, StressPace, seconds, loadProcesses);
        Print(raw);
        var relay = results.Last(r => r.Rooms == maxRooms && r.Pace == StressPace);
        var ratio = relay.Received / relay.Seconds / (raw.Received / raw.Seconds);
        var card = results.Last(r => r.Rooms == maxRooms && r.Pace == CardPace);
        Console.WriteLine();
        Console.WriteLine($"goal p99 < 5 ms at {maxRooms} rooms (card pace): {card.Latency.PercentileMs(0.99):F2} ms -> {(card.Latency.PercentileMs(0.99) < 5 ? "met" : "NOT met")}");
        Console.WriteLine($"goal no event lost at {maxRooms} rooms: card {card.Sent * 3 - card.Received}, stress {relay.Sent * 3 - relay.Received} -> {(card.Sent * 3 == card.Received && relay.Sent * 3 == relay.Received ? "met" : "NOT met")}");
        Console.WriteLine($"goal throughput >= 50% of raw LiteNetLib fan-out: {ratio:P0} -> {(ratio >= 0.5 ? "met" : "NOT met")}");
        return 0;
    }

    private static void Print(Figures f)
    {
        var perSecond = f.Received / f.Seconds;
        var cpuPer1k = f.Received > 0 ? f.ServerCpuSeconds * 1000 / (f.Received / 1000.0) : double.NaN;
        var conns = f.Rooms * 4;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{f.Name,-20} {f.Rooms,5} {conns,5} {f.Pace,6:F1} {perSecond,10:F0} {f.Latency.PercentileMs(0.5),8:F2} {f.Latency.PercentileMs(0.99),6:F2} {f.Latency.PercentileMs(0.999),6:F2} {f.Sent * 3 - f.Received,5} {cpuPer1k,13:F1} {f.ServerMemDelta / 1024.0 / conns,8:F1}  (ready {f.Ready}/{conns})"));
    }

    private static Figures Scenario(string mode, int rooms, double pace, int seconds, int loadProcesses)
    {
        var self = typeof(Orchestrator).Assembly.Location;
        using var server = Start(self, $"server {mode} {seconds + 90}");
        var ready = server.StandardOutput.ReadLine() ?? throw new InvalidOperationException("server did not start");
        var port = int.Parse(ready.Split(' ')[1]);
        var memBefore = Rss(server.Id);
        var connectBudgetMs = 3000 + rooms * 8;
        var start = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() + connectBudgetMs;
        var perProcess = (rooms + loadProcesses - 1) / loadProcesses;
        var loads = new List<Process>();
        for (var first = 0; first < rooms; first += perProcess)
        {
            var count = Math.Min(perProcess, rooms - first);
            loads.Add(Start(self, string.Create(CultureInfo.InvariantCulture, $"load {mode} {port} {first} {count} {pace} {start} {seconds} 3")));
        }
        var outputs = loads.Select(p => p.StandardOutput.ReadToEndAsync()).ToList();
        Thread.Sleep((int)Math.Max(0, start - DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));
        var memAfter = Rss(server.Id);
        var cpu0 = server.TotalProcessorTime;
        Thread.Sleep(seconds * 1000);
        var cpu1 = server.TotalProcessorTime;
        loads.ForEach(p => p.WaitForExit(60_000));
        server.StandardInput.WriteLine();
        server.WaitForExit(10_000);
        if (!server.HasExited)
        {
            server.Kill();
        }
        long sent = 0, received = 0;
        var readyCount = 0;
        var hist = new Histogram();
        foreach (var text in outputs.Select(o => o.Result))
        {
            var line = text.Split('\n').FirstOrDefault(l => l.StartsWith("result ", StringComparison.Ordinal)) ?? "";
            foreach (var part in line.Split(' ').Skip(1))
            {
                var kv = part.Split('=', 2);
                switch (kv[0])
                {
                    case "sent": sent += long.Parse(kv[1]); break;
                    case "received": received += long.Parse(kv[1]); break;
                    case "ready": readyCount += int.Parse(kv[1].Split('/')[0]); break;
                    case "hist": hist.Merge(Histogram.Parse(kv[1])); break;
                }
            }
        }
        var name = mode == "echo" ? "raw-litenetlib-fanout" : pace == CardPace ? "relay-card" : "relay-stress";
        return new Figures(name, rooms, pace, sent, received, hist, seconds, (cpu1 - cpu0).TotalSeconds, memAfter - memBefore, readyCount);
    }

    private static Process Start(string dll, string arguments)
    {
        var info = new ProcessStartInfo("dotnet", $"\"{dll}\" {arguments}")
        {
            RedirectStandardOutput = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        return Process.Start(info) ?? throw new InvalidOperationException("could not start " + arguments);
    }

    private static long Rss(int pid)
    {
        var line = File.ReadLines($"/proc/{pid}/status").FirstOrDefault(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
        return line is null ? 0 : long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) * 1024;
    }
}
