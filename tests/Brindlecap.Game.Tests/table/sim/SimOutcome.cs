namespace Brindlecap.Game.Tests.table.sim;

/// <summary>One simulated table's faults by kind (none when it ended well) and what was seen.</summary>
internal sealed record SimOutcome(int Seed, SimTable Table, IReadOnlyList<string> Faults, string Detail)
{
    public override string ToString() => $"seed {Seed} {Table}: {string.Join(",", Faults)} {Detail}";
}
