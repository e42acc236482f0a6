namespace RoomBench;

/// <summary>
/// Which cores (taskset lists) a scenario's processes run on: the bench keeps to cores 0..<see cref="MachineCores"/>-1; in a
/// cluster scenario silo i gets <see cref="PerSilo"/> cores of its own and the gateways and load processes share the rest,
/// or (<see cref="PerSilo"/> 0) every process shares all of them, as the single server and its load do.
/// </summary>
internal sealed record CorePlan(int MachineCores, int PerSilo)
{
    /// <summary>Cores kept for the silos: the same for one silo as for three, so both scenarios see the same machine.</summary>
    public int SiloReserve => Math.Min(ClusterRun.MaxSilos * PerSilo, MachineCores - 2);

    public string Silo(int i) => PerSilo == 0 ? Others : List(i * PerSilo, PerSilo);

    /// <summary>Cores of gateways and load processes, or of every process when no cores are kept for silos.</summary>
    public string Others => PerSilo == 0 ? List(0, MachineCores) : List(SiloReserve, MachineCores - SiloReserve);

    /// <summary>Whether processes are pinned at all: with all of the machine shared they run unpinned.</summary>
    public bool Pinned => PerSilo > 0 || MachineCores < Environment.ProcessorCount;

    public string Describe() => PerSilo == 0
        ? (Pinned ? $"every process on cores {Others}, shared" : "unpinned")
        : $"silo i on {PerSilo} core(s) from core {PerSilo}i (cores 0-{SiloReserve - 1} kept for {ClusterRun.MaxSilos} silos), gateways and load on cores {Others}";

    private static string List(int first, int count) => count == 1 ? $"{first}" : $"{first}-{first + count - 1}";
}
