namespace Brindlecap.Game.table;

/// <summary>Suit vectors combined: 1 where the bot holds the suit and nobody considered is known to lack it.</summary>
public sealed record FinalMemory(int[] memory, int count);
