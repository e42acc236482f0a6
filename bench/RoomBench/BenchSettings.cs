namespace RoomBench;

/// <summary>Command-line settings of a benchmark run.</summary>
internal sealed record BenchSettings(
    int Seconds, int ConnsPerProcess, int ConnsPerThread, int MaxLoadProcesses, int[] Windows, bool Quick, string? Only,
    int Managers, int UpdateMs, int PingMs, int CoalesceUs, int SpreadRooms, int SiloCores = 1, int Gateways = 4, string ClusterEnv = "", bool SpreadSeats = true,
    int CardSiloCores = 1, int MachineCores = 0, int WarmupSeconds = 1)
{
    public static BenchSettings Parse(string[] args)
    {
        // A cluster's closed loop keeps 64 events in flight per client: the deeper the loop, the bigger each call's batch, and at 16
        // the gateways feeding three silos, not the silos, were what saturated.
        var windows = Value(args, "--windows", args.FirstOrDefault() == "cluster" ? "64" : "1,4,16").Split(',').Select(int.Parse).ToArray();
        // Leave cores for the server's receive, logic and core threads.
        var maxLoads = Math.Max(1, int.Parse(Value(args, "--cores", Environment.ProcessorCount.ToString())) - 4);
        return new BenchSettings(
            int.Parse(Value(args, "--seconds", "6")),
            int.Parse(Value(args, "--conns-per-process", "500")),
            int.Parse(Value(args, "--conns-per-thread", "500")),
            int.Parse(Value(args, "--max-load-processes", maxLoads.ToString())),
            windows,
            args.Contains("--quick"),
            Array.IndexOf(args, "--only") >= 0 ? Value(args, "--only", "") : null,
            // The tuning docs/room-server.md recommends for a server of many thousands of connections.
            int.Parse(Value(args, "--managers", "12")),
            int.Parse(Value(args, "--update-ms", "50")),
            int.Parse(Value(args, "--ping-ms", "5000")),
            int.Parse(Value(args, "--coalesce-us", "2000")),
            int.Parse(Value(args, "--spread-rooms", "5000")),
            // Each silo gets cores of its own, as on a machine of its own; gateways enough that they are not what limits.
            int.Parse(Value(args, "--silo-cores", "1")),
            int.Parse(Value(args, "--gateways", "4")),
            Value(args, "--cluster-env", ""),
            !args.Contains("--seats-together"),
            // Latency at card pace may be measured with silos given more cores than the saturation runs, as on machines of their own.
            int.Parse(Value(args, "--card-silo-cores", Value(args, "--silo-cores", "1"))),
            // The bench keeps to cores 0..N-1, leaving the rest of the machine to other work.
            int.Parse(Value(args, "--cores", Environment.ProcessorCount.ToString())),
            // A cluster's processes are measured once their start-up work (Orleans' own, and code still being compiled) has
            // passed, as in a cluster that has run for a while; the single server beside them gets the same warm-up.
            int.Parse(Value(args, "--warmup", args.FirstOrDefault() == "cluster" ? "10" : "1")));
    }

    private static string Value(string[] args, string name, string fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
    }
}
