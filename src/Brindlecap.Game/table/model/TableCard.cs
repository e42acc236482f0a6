namespace Brindlecap.Game.table.model;

/// <summary>A card on the table and the id of the player who played it.</summary>
public readonly record struct TableCard(int Card, int Player);
