namespace Brindlecap.Rooms;

/// <summary>A seated player's id as a custom serialisable type of the room network.</summary>
public sealed class GamePlayer
{
    /// <summary>The player id; -1 when unset.</summary>
    public int ID { get; set; } = -1;
}
