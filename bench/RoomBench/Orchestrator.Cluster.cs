using System.Globalization;

namespace RoomBench;

internal static partial class Orchestrator
{
    /// <summary>
    /// The single server beside the room cluster (one silo, then three, each with two gateways) in the same run: card-pace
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
        Console.WriteLine($"# RoomBench cluster: loopback only, {settings.Seconds} s per scenario, {Environment.ProcessorCount} cores, {rooms} rooms of four; " +
            "silos and two gateways are processes of the server executable on one machine, membership in Redis");
        Console.WriteLine("# srv-cores = CPU of the single server, or of every silo and gateway together");
        Console.WriteLine(Figures.Header);
        var single = (Card: Show(Scenario(settings, "relay", rooms, CardPace, 0)), Saturated: Show(Scenario(settings, "relay", rooms, 0, window)));
        var one = (Card: Show(Scenario(settings, "silos1", rooms, CardPace, 0, silos: 1)), Saturated: Show(Scenario(settings, "silos1", rooms, 0, window, silos: 1)));
        var three = (Card: Show(Scenario(settings, "silos3", rooms, CardPace, 0, silos: 3)), Saturated: Show(Scenario(settings, "silos3", rooms, 0, window, silos: 3)));
        var p99 = single.Card.Latency.PercentileMs(0.99);
        var clusterP99 = three.Card.Latency.PercentileMs(0.99);
        // A relay crosses two hops the single server does not have: gateway to room grain, and grain to the members' gateway.
        var hop = (three.Card.Latency.PercentileMs(0.5) - single.Card.Latency.PercentileMs(0.5)) / 2;
        var growth = three.Saturated.PerSecond / one.Saturated.PerSecond;
        Console.WriteLine();
        Console.WriteLine(Invariant($"goal cluster p99 <= single p99 + 2 ms at {rooms} rooms (card pace): {clusterP99:F2} vs {p99:F2} + 2 ms -> {(clusterP99 <= p99 + 2 ? "met" : "NOT met")} (one silo: {one.Card.Latency.PercentileMs(0.99):F2} ms)"));
        Console.WriteLine(Invariant($"cost of one cross-process hop (half the p50 difference, card pace): {hop:F2} ms"));
        Console.WriteLine(Invariant($"goal 3 silos >= 2x one silo's saturation: {three.Saturated.PerSecond:F0} vs {one.Saturated.PerSecond:F0} delivered/s = {growth:F2}x -> {(growth >= 2 ? "met" : "NOT met")} (single server: {single.Saturated.PerSecond:F0}/s)"));
        Console.WriteLine(Invariant($"of the cluster's cores, silos took: one silo {one.Card.SiloCores:F2} (card) / {one.Saturated.SiloCores:F2} (saturated), three silos {three.Card.SiloCores:F2} / {three.Saturated.SiloCores:F2}; the rest went to the two gateways"));
        Console.WriteLine(Invariant($"lost events: single {single.Card.Lost}/{single.Saturated.Lost}, one silo {one.Card.Lost}/{one.Saturated.Lost}, three silos {three.Card.Lost}/{three.Saturated.Lost}"));
        return 0;
    }
}
