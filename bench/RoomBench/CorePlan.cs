namespace RoomBench;

/// <summary>
/// Which cores (taskset lists) a scenario's processes run on: the bench keeps to cores 0..<see cref="MachineCores"/>-1; in a
/// cluster scenario silo i gets <see cref="PerSilo"/> cores of its own and the gateways and load processes share the rest.
/// </summary>
internal sealed record CorePlan(int MachineCores, int PerSilo)
{
    /// <summary>Cores kept for the silos: the same for one silo as for three, so both scenarios see the same machine.</summary>
    public int SiloReserve => Math.Min(ClusterRun.MaxSilos * PerSilo, MachineCores - 2);

    public string Silo(int i) => List(i * PerSilo, PerSilo);

    /// <summary>Cores of gateways and load processes (a cluster), or of the single server and its load (no silos).</summary>
    public string Others => PerSilo == 0 ? List(0, MachineCores) : List(SiloReserve, MachineCores - SiloReserve);

    /// <summary>Whether processes are pinned at all: a single server on the whole machine runs unpinned.</summary>
    public bool Pinned => PerSilo > 0 || MachineCores < Environment.ProcessorCount;

    public string Describe() => PerSilo == 0
        ? (Pinned ? $"server and load on cores {Others}" : "unpinned")
        : $"silo i on {PerSilo} core(s) from core {PerSilo}i (cores 0-{SiloReserve - 1} kept for {ClusterRun.MaxSilos} silos), gateways and load on cores {Others}";

    private static string List(int first, int count) => count == 1 ? $"{first}" : $"{first}-{first + count - 1}";
}
