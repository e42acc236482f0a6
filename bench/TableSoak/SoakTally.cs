using System.Collections.Concurrent;

namespace TableSoak;

/// <summary>The soak's counters, shared by every table's thread.</summary>
internal sealed class SoakTally
{
    public int Started;
    public int Finished;
    public int Stuck;
    public int Desyncs;
    public int Unstarted;
    public int Public;
    public int Private;
    public int Leaves;
    public int MasterLeaves;
    public int Drops;
    public int MasterDrops;
    public int BeforeGame;
    public int Reconnected;
    public int ReconnectsRefused;
    public int ReconnectsWaiting;
    public int Errors;

    /// <summary>One line for each stuck, split or failing table, to read after the run.</summary>
    public ConcurrentQueue<string> Faults { get; } = new();

    public void Fault(string line)
    {
        if (Faults.Count < 200)
            Faults.Enqueue(line);
    }
}
