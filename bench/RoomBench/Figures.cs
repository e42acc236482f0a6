/*
 * Carries the results of one finished scenario from Orchestrator.Scenario to the printed table and
 * the goal checks. Values stay unrounded here; only Row rounds them, to widths that match Header,
 * so a changed column must change in both.
 */
using System.Globalization;

namespace RoomBench;

/// <summary>The measured figures of one scenario and their table row.</summary>
internal sealed record Figures(
    string Mode, int Rooms, double Pace, int Window, int LoadProcesses, long Lost, double PerSecond, Histogram Latency,
    double ServerCores, double LoadCores, double OtherCores, long UdpDrops, double KbPerConnection, int Ready, double SiloCores = double.NaN)
{
    public const string Header =
        "scenario       rooms conns  pace  delivered/s   p50ms   p99ms  p999ms  lost  srv-cores  srv-cpu-ms/1k  load-cores (procs)  other-cores  udp-drops  KB/conn";

    /// <summary>
    /// A positive window marks a closed loop and wins over the pace: "relay w8", otherwise "relay
    /// card" below one event per second and "relay stress" from there on.
    /// </summary>
    public string Label => Window > 0 ? $"{Mode} w{Window}" : $"{Mode} {(Pace < 1 ? "card" : "stress")}";

    public string Row()
    {
        var conns = Rooms * 4;
        // CPU milliseconds per thousand deliveries: 2 cores at 100,000/s is 2000 ms over 100
        // thousands, so 20.
        var cpuPer1k = PerSecond > 0 ? ServerCores * 1000 / (PerSecond / 1000.0) : double.NaN;
        var pace = Window > 0 ? $"w{Window}" : Pace.ToString("F1", CultureInfo.InvariantCulture);
        var readyNote = Ready == conns ? "" : $"  (ready {Ready}/{conns})";
        return string.Create(CultureInfo.InvariantCulture,
            $"{Label,-14} {Rooms,5} {conns,5} {pace,5} {PerSecond,12:F0} {Latency.PercentileMs(0.5),7:F2} {Latency.PercentileMs(0.99),7:F2} {Latency.PercentileMs(0.999),7:F2} {Lost,5} {ServerCores,10:F2} {cpuPer1k,14:F2} {LoadCores,11:F2} ({LoadProcesses,2}) {OtherCores,12:F2} {UdpDrops,10} {KbPerConnection,8:F1}{readyNote}");
    }
}
