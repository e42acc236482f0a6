using System.Globalization;

namespace RoomBench;

internal static partial class Orchestrator
{
    /// <summary>
    /// The single server beside the room cluster (one silo, then three, each with the same gateways) in the same run: card-pace
    /// latency and closed-loop saturation at the same room count.
    /// </summary>
    public static int RunCluster(BenchSettings settings)
    {
        if (!ClusterRun.Configured)
        {
            Console.WriteLine($"# RoomBench cluster: {ClusterRun.RedisVariable} is not set: no Redis for the cluster's membership");
            return 2;
        }
        var rooms = settings.Quick ? 200 : 1000;
        var window = settings.Windows[^1];
        var gateways = settings.Gateways;
        Console.WriteLine($"# RoomBench cluster: loopback only, {settings.Seconds} s per scenario, {Environment.ProcessorCount} cores, {rooms} rooms of four, {settings.WarmupSeconds} s warm-up; " +
            $"silos and {gateways} gateways are processes of the server executable on one machine, membership in Redis");
        Console.WriteLine($"# pinning (taskset), single server: {Plan(settings, 0, CardPace).Describe()}");
        Console.WriteLine($"# pinning, cluster at card pace: {Plan(settings, 1, CardPace).Describe()}");
        Console.WriteLine($"# pinning, cluster saturated: {Plan(settings, 1, 0).Describe()}" +
            (settings.ClusterEnv.Length > 0 ? $"; cluster env {settings.ClusterEnv}" : ""));
        Console.WriteLine("# srv-cores = CPU of the single server, or of every silo and gateway together");
        Console.WriteLine(Figures.Header);
        // "--only silos3" (or "single,silos1", "silos3:card", "silos1:sat") runs some scenarios alone, to look at one figure.
        var only = settings.Only?.Split(',') ?? ["single", "silos1", "silos3"];
        Figures Split(Figures f)
        {
            // Cores per kind of process: silos, gateways (the rest of the cluster), load processes, and the machine's other work.
            var server = double.IsNaN(f.SiloCores) ? Invariant($"server {f.ServerCores:F2} cores") : Invariant($"silos {f.SiloCores:F2} cores, gateways {f.ServerCores - f.SiloCores:F2}");
            Console.WriteLine(Invariant($"  {f.Label}: {server}, load {f.LoadCores:F2}, other work {f.OtherCores:F2}, load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]}"));
            return f;
        }
        (Figures Card, Figures Saturated)? Pair(string name, string mode, int silos)
        {
            var pick = only.FirstOrDefault(o => o.Split(':')[0] == name);
            if (pick is null)
            {
                return null;
            }
            // "name:card" or "name:sat" runs one half of the pair; the goals are then not judged.
            var card = pick.EndsWith(":sat", StringComparison.Ordinal) ? null : Split(Show(Scenario(settings, mode, rooms, CardPace, 0, silos: silos)));
            var saturated = pick.EndsWith(":card", StringComparison.Ordinal) ? null : Split(Show(Scenario(settings, mode, rooms, 0, window, silos: silos)));
            return (card ?? saturated!, saturated ?? card!);
        }
        var maybeSingle = Pair("single", "relay", 0);
        var maybeOne = Pair("silos1", "silos1", 1);
        var maybeThree = Pair("silos3", "silos3", 3);
        if (maybeSingle is not { } single || maybeOne is not { } one || maybeThree is not { } three || only.Any(o => o.Contains(':')))
        {
            return 0;
        }
        var p99 = single.Card.Latency.PercentileMs(0.99);
        var clusterP99 = three.Card.Latency.PercentileMs(0.99);
        // A relay crosses two hops the single server does not have: gateway to room grain, and grain to the members' gateway.
        var hop = (three.Card.Latency.PercentileMs(0.5) - single.Card.Latency.PercentileMs(0.5)) / 2;
        var growth = three.Saturated.PerSecond / one.Saturated.PerSecond;
        Console.WriteLine();
        Console.WriteLine(Invariant($"goal cluster p99 <= single p99 + 2 ms at {rooms} rooms (card pace): {clusterP99:F2} vs {p99:F2} + 2 ms -> {(clusterP99 <= p99 + 2 ? "met" : "NOT met")} (one silo: {one.Card.Latency.PercentileMs(0.99):F2} ms)"));
        Console.WriteLine(Invariant($"cost of one cross-process hop (half the p50 difference, card pace): {hop:F2} ms"));
        Console.WriteLine(Invariant($"goal 3 silos >= 2x one silo's saturation: {three.Saturated.PerSecond:F0} vs {one.Saturated.PerSecond:F0} delivered/s = {growth:F2}x -> {(growth >= 2 ? "met" : "NOT met")} (single server: {single.Saturated.PerSecond:F0}/s)"));
        Console.WriteLine(Invariant($"of the cluster's cores, silos took: one silo {one.Card.SiloCores:F2} (card) / {one.Saturated.SiloCores:F2} (saturated), three silos {three.Card.SiloCores:F2} / {three.Saturated.SiloCores:F2}; the rest went to the {gateways} gateways"));
        Console.WriteLine(Invariant($"lost events: single {single.Card.Lost}/{single.Saturated.Lost}, one silo {one.Card.Lost}/{one.Saturated.Lost}, three silos {three.Card.Lost}/{three.Saturated.Lost}"));
        return 0;
    }
}
