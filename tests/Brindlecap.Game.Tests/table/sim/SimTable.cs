namespace Brindlecap.Game.Tests.table.sim;

/// <summary>
/// How one simulated table is set up. <paramref name="Relayed"/>: every receiver gets all events in the one order
/// the server received them, each after its own delay; otherwise senders interleave freely per receiver.
/// </summary>
internal sealed record SimTable(int Seats, int People, bool Private, int Bet, int? Leaver, bool Relayed);
