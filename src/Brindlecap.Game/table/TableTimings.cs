namespace Brindlecap.Game.table;

/// <summary>
/// The table's waiting times that the game fixes and tests, benchmarks and demonstrations shorten; null keeps
/// the game's own value.
/// </summary>
public sealed class TableTimings
{
    /// <summary>Shortest wait of the master before a bot's card, in seconds (the game's 2).</summary>
    public float botMoveDelayMin { get; set; } = 2f;

    /// <summary>Longest wait of the master before a bot's card, in seconds (the game's 4).</summary>
    public float botMoveDelayMax { get; set; } = 4f;

    /// <summary>Seconds from the lonely-master timer to the first bot (the game's 5).</summary>
    public float launchOfflineGameDelay { get; set; } = 5f;

    /// <summary>Shortest gap between two bots joining, in seconds (the game's 5).</summary>
    public int botStepMin { get; set; } = 5;

    /// <summary>Longest gap between two bots joining, in seconds (the game's 9).</summary>
    public int botStepMax { get; set; } = 9;

    /// <summary>Seconds after a human joins before the master fills the table with bots.</summary>
    public int? startButtonShowTime { get; set; }

    /// <summary>Seconds between dealt cards landing in the hand (the game's 0.05).</summary>
    public float dealStep { get; set; } = 0.05f;
}
