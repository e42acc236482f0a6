namespace Brindlecap.Game.table.model;

/// <summary>What a handler works with: the state, who this device is, and where it writes what changed and what it raises.</summary>
internal sealed class EventContext(TableState state, int localId, int maxPlayers, bool isMaster, bool isPrivate)
{
    public TableState State { get; } = state;
    public int LocalId { get; } = localId;
    public int MaxPlayers { get; } = maxPlayers;
    public bool IsMaster { get; } = isMaster;
    public bool IsPrivate { get; } = isPrivate;

    /// <summary>The event left the table waiting for the master's word at once, not after a flight.</summary>
    public bool DecideNow { get; set; }
    public List<TableChange> Changes { get; } = [];
    public List<TableRaise> Raises { get; } = [];

    public void Changed(TableChange change) => Changes.Add(change);

    public void Raise(byte code, object? content) => Raises.Add(new TableRaise(code, content));
}
