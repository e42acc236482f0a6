/*
 * Runs the soak from one parent process that talks to its children over redirected stdin and
 * stdout. Background threads keep the latest line of each child, while the main thread samples the
 * server's resident memory each minute, before and after a collection it requests. When the
 * minutes are up, the loads finish first, then the server is stopped. The exit code is 0 if the
 * last settled reading is within 10% of the first, otherwise 1.
 */
using System.Diagnostics;
using System.Globalization;

namespace RoomSoak;

/// <summary>Starts the server and the load processes, prints the server's memory every minute, and judges the end.</summary>
internal static class Orchestrator
{
    public static int Run(SoakSettings s)
    {
        var total = s.Minutes * 60;
        Console.WriteLine($"# RoomSoak: loopback only, {s.Minutes} min, {s.Processes} load processes x {s.ConnsPerProcess} connections");
        // The server gets the longest time, so it outlasts the loads: for 20 minutes it is given
        // 1260 s and they are given 1215 s.
        using var server = Start("server", (total + 60).ToString(CultureInfo.InvariantCulture));
        // The second word of the server's first line is its port. This must be read before the
        // reader thread starts, which would otherwise consume the line.
        var port = int.Parse(server.StandardOutput.ReadLine()!.Split(' ')[1], CultureInfo.InvariantCulture);
        var lastStat = "";
        using var collected = new AutoResetEvent(false);
        // Draining the pipe also keeps the server from blocking on a full one. "gc-done" releases
        // the waiting main thread; other lines replace the last status.
        var serverReader = new Thread(() =>
        {
            while (server.StandardOutput.ReadLine() is { } line)
            {
                if (line == "gc-done")
                {
                    collected.Set();
                }
                else
                {
                    Volatile.Write(ref lastStat, line);
                }
            }
        }) { IsBackground = true };
        serverReader.Start();
        // The load runs a little past the last reading, so the final figure is taken with every client still there.
        var loads = Enumerable.Range(0, s.Processes)
            .Select(p => Start("load", Inv(port), Inv(p), Inv(s.ConnsPerProcess), Inv(total + 15)))
            .ToList();
        var loadLines = new string[s.Processes];
        for (var p = 0; p < loads.Count; p++)
        {
            // A for variable is shared by all closures, so each thread needs its own copy of the
            // index.
            var index = p;
            new Thread(() =>
            {
                while (loads[index].StandardOutput.ReadLine() is { } line)
                {
                    Volatile.Write(ref loadLines[index], line);
                }
            }) { IsBackground = true }.Start();
        }
        // RSS read as it is (garbage included), then again after a full compacting collection in the server: the
        // settled figure is the memory the server holds, and the one judged.
        var raw = new List<long>();
        var rss = new List<long>();
        var watch = Stopwatch.StartNew();
        for (var minute = 1; minute <= s.Minutes; minute++)
        {
            // Deadlines count from the common start, so time spent on a collection does not push
            // later readings back.
            while (watch.Elapsed < TimeSpan.FromMinutes(minute))
            {
                Thread.Sleep(500);
            }
            raw.Add(RssKb(server.Id));
            server.StandardInput.WriteLine("gc");
            // Waits for the server's reply, but for 30 s at most; after that the reading is taken
            // anyway.
            collected.WaitOne(TimeSpan.FromSeconds(30));
            var kb = RssKb(server.Id);
            rss.Add(kb);
            // An entry is null until that process prints its first line, and Field counts null as
            // 0.
            var open = loadLines.Sum(l => Field(l, "open"));
            Console.WriteLine(Inv($"minute {minute,2}: server RSS {raw[^1] / 1024.0,6:F1} MB, settled {kb / 1024.0,6:F1} MB  clients open {open,5}  cycles {loadLines.Sum(l => Field(l, "cycles")),7}  reconnects {loadLines.Sum(l => Field(l, "reconnects")),6}  refused {loadLines.Sum(l => Field(l, "refused")),5}  | {Volatile.Read(ref lastStat)}"));
        }
        foreach (var load in loads)
        {
            load.WaitForExit(60_000);
        }
        server.StandardInput.WriteLine("stop");
        server.WaitForExit(10_000);
        // Relative to the first settled reading: 200,000 kB growing to 214,000 kB gives 0.07,
        // which meets the goal. The test uses the absolute value, so shrinking by more than 10%
        // misses it too.
        var change = (rss[^1] - rss[0]) / (double)rss[0];
        Console.WriteLine(Inv($"settled RSS after minute 1 {rss[0] / 1024.0:F1} MB, at the end {rss[^1] / 1024.0:F1} MB, change {change:P1}, peak {rss.Max() / 1024.0:F1} MB"));
        Console.WriteLine(Inv($"raw RSS after minute 1 {raw[0] / 1024.0:F1} MB, at the end {raw[^1] / 1024.0:F1} MB, range {raw.Min() / 1024.0:F1}..{raw.Max() / 1024.0:F1} MB"));
        Console.WriteLine($"goal: end within 10% of minute 1 -> {(Math.Abs(change) <= 0.10 ? "met" : "NOT met")}");
        return Math.Abs(change) <= 0.10 ? 0 : 1;
    }

    /// <summary>
    /// Reads one number from a "name=value" line: "stat open=450 cycles=12" with "cycles" gives 12.
    /// A missing name gives 0.
    /// </summary>
    private static long Field(string? line, string name)
    {
        if (line is null)
        {
            return 0;
        }
        foreach (var part in line.Split(' '))
        {
            if (part.StartsWith(name + "=", StringComparison.Ordinal))
            {
                return long.Parse(part[(name.Length + 1)..], CultureInfo.InvariantCulture);
            }
        }
        return 0;
    }

    /// <summary>
    /// Resident memory in kB from Linux's /proc, hence the division by 1024 for MB. Gives 0 if
    /// there is no VmRSS line.
    /// </summary>
    private static long RssKb(int pid)
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
            {
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
            }
        }
        return 0;
    }

    private static Process Start(params string[] args)
    {
        var info = new ProcessStartInfo(Environment.ProcessPath!)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        var self = typeof(Orchestrator).Assembly.Location;
        // When a host such as dotnet runs the program, the process path is the host's, so the
        // assembly must come first in the arguments.
        if (!Environment.ProcessPath!.EndsWith("RoomSoak", StringComparison.Ordinal))
        {
            info.ArgumentList.Add(self);
        }
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }
        return Process.Start(info)!;
    }

    private static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    private static string Inv(int value) => value.ToString(CultureInfo.InvariantCulture);
}
