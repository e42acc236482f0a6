namespace Brindlecap.Game.table.model;

/// <summary>What a device did with one event: applied it (with its changes and the events it raises in answer) or refused it.</summary>
public sealed record TableOutcome(byte Code, int Sender, object? Content, string? Refused, IReadOnlyList<TableChange> Changes, IReadOnlyList<TableRaise> Raises)
{
    public bool Applied => Refused == null;

    public static TableOutcome Refuse(byte code, int sender, object? content, string reason) => new(code, sender, content, reason, [], []);
}
