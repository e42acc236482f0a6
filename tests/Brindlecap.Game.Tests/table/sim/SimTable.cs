namespace Brindlecap.Game.Tests.table.sim;

/// <summary>How one simulated table is set up.</summary>
internal sealed record SimTable(int Seats, int People, bool Private, int Bet, int? Leaver);
