namespace Brindlecap.Game.table.model;

/// <summary>The master's next decision, taken when the flight of the cards that caused it has ended.</summary>
public enum PendingDecision
{
    None,

    /// <summary>A card was played: a hit, a completed round, or the next player.</summary>
    AfterCard,

    /// <summary>A hit was announced: the collector leads the next round.</summary>
    AfterHit,
}
