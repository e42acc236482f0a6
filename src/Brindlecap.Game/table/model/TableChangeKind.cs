namespace Brindlecap.Game.table.model;

public enum TableChangeKind
{
    /// <summary>A new seat list (a new match begins); <see cref="TableChange.Cards"/> holds the ids.</summary>
    SeatsSynced,
    HandDealt,
    GameStarted,
    TurnNamed,
    CardPlayed,
    HitTaken,
    RoundCompleted,

    /// <summary>A player emptied the hand and is ranked; <see cref="TableChange.Racing"/> players raced before.</summary>
    PlayerFinished,

    /// <summary>The match is over: <see cref="TableChange.Player"/> is the last holder, <see cref="TableChange.Other"/> the last finisher.</summary>
    GameOver,
    TurnIndexSet,
    BotSeated,
    SeatLeft,

    /// <summary>A private leaver is out of play: its hand and any card of its on the table are gone.</summary>
    TakenOut,

    /// <summary>An announcement that the table already decided (a finish or the end of the match).</summary>
    Confirmed,
    Chat,
}
