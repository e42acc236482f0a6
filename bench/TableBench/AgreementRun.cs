using System.Diagnostics;
using System.Globalization;
using Brindlecap.Automation;
using Brindlecap.Game.table;

/// <summary>Many four-person tables at once against one room server: every table must end, in agreement.</summary>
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
        Thread.Sleep(1500);
        var wall = Stopwatch.StartNew();
        var results = new string?[tables];
        var endedAt = new double[tables];
        var workers = Enumerable.Range(0, tables).Select(t => new Thread(() => results[t] = PlayOne(t, port, limit, wall, out endedAt[t]))).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());
        server.Kill();
        var failed = results.Count(r => r != null);
        Console.WriteLine($"tables: {tables} of four people at once, wall time {wall.Elapsed.TotalSeconds:0.0} s, slowest table {endedAt.Max():0.0} s, median {endedAt.Order().ElementAt(tables / 2):0.0} s");
        Console.WriteLine($"ended in agreement: {tables - failed}, failed: {failed}");
        foreach (var r in results.Where(r => r != null))
            Console.WriteLine(r);
        return failed == 0 ? 0 : 1;
    }

    private static string? PlayOne(int t, int port, int limit, Stopwatch wall, out double endedAt)
    {
        var timings = new TableTimings { botMoveDelayMin = 0.3f, botMoveDelayMax = 0.6f, startButtonShowTime = 600, dealStep = 0.01f };
        var devices = Enumerable.Range(0, 4).Select(i => new TableDevice(new TableDeviceOptions
        {
            Name = $"t{t}d{i}",
            Port = port,
            Version = $"agree-{t}",
            Seed = t * 10 + i,
            Timings = timings,
            TurnTime = 20,
        })).ToList();
        try
        {
            var ok = TableDevices.RunUntil(devices, () => devices.TrueForAll(d => d.Finished), TimeSpan.FromSeconds(limit));
            endedAt = wall.Elapsed.TotalSeconds;
            // Announcements of the last finish may still be on their way; they change nothing, but let them land.
            TableDevices.RunUntil(devices, () => false, TimeSpan.FromSeconds(1));
            var digests = devices.Select(d => d.Table?.Model.Digest).Distinct().Count();
            var errors = devices.Sum(d => d.World.Errors.Count);
            if (ok && digests == 1 && errors == 0)
                return null;
            return $"table {t}: ended {ok}, digests {digests}, errors {errors}, " + string.Join(" ", devices.Select(d =>
                $"[{d.Options.Name} over {d.Table?.IsGameOver} waiting {d.Table?.Model.WaitingCount} turn {d.Table?.Model.State.PlayerToMove} named {d.Table?.lastPlayedPlayer}]"));
        }
        finally
        {
            foreach (var d in devices)
                d.Dispose();
        }
    }
}
