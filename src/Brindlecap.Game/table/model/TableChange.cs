namespace Brindlecap.Game.table.model;

/// <summary>One thing an applied event changed, for the views, motion, sounds and panels to follow.</summary>
public sealed record TableChange(TableChangeKind Kind, int Player = 0, int Card = -1, int[]? Cards = null, int Rank = 0, int Racing = 0, int Other = 0, string? Text = null);
