namespace Brindlecap.Game.table.model;

/// <summary>An event this device raises to every participant, itself included.</summary>
public readonly record struct TableRaise(byte Code, object? Content);
