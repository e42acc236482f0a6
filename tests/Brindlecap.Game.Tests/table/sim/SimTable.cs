namespace Brindlecap.Game.Tests.table.sim;

/// <summary>
/// How one simulated table is set up. <paramref name="Relayed"/>: every receiver gets all events in the one order
/// the server received them, each after its own delay; otherwise senders interleave freely per receiver.
/// </summary>
internal sealed record SimTable(int Seats, int People, bool Private, int Bet, IReadOnlyList<SimLeaver> Leavers, bool Relayed)
{
    public override string ToString() =>
        $"{Seats} seats, {People} people, {(Private ? "private" : "public")}, {(Relayed ? "relayed" : "interleaved")}, leavers [{string.Join(" ", Leavers)}]";
}

/// <summary>
/// A person who leaves once, not before <paramref name="AfterStep"/>; or, with <paramref name="Drop"/>, whose network goes:
/// what it raised that the server had not yet got is lost, the room lets it go after a while, and its device enters a room
/// again (a public one of its own, or the same private code).
/// </summary>
internal sealed record SimLeaver(int Id, int AfterStep, bool Drop = false)
{
    public override string ToString() => $"{(Drop ? "drop" : "leave")} {Id} after {AfterStep}";
}
