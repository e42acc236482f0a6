namespace Brindlecap.Game.table.model;

/// <summary>Which of the four match XP amounts is awarded.</summary>
public enum XpTier
{
    First,
    Second,
    Third,
    Fourth,
}
