using System.Collections.Concurrent;
using Brindlecap.Game.Tests.table.sim;
using Xunit.Abstractions;

namespace Brindlecap.Game.Tests.table;

// Its seeds take every core for a while: it runs on its own, so network tests beside it keep their pace.
[Collection(SimulationCollection.Name)]
public sealed class TableSimulationTests(ITestOutputHelper output)
{
    private static SimDevice Model(int id, int master, SimTable table, IEnumerable<int> people) => new ModelDevice(id, master, table, people);

    [Fact]
    public void Whole_tables_end_in_agreement_over_a_hundred_thousand_seeds()
    {
        const int seeds = 100_000;
        var faults = new ConcurrentBag<SimOutcome>();
        var tables = new ConcurrentDictionary<string, int>();
        Parallel.For(0, seeds, seed =>
        {
            var outcome = TableSimulation.Run(seed, Model);
            var t = outcome.Table;
            tables.AddOrUpdate($"{t.Seats} seats {(t.Private ? "private" : "public")}", 1, (_, n) => n + 1);
            if (t.Leavers.Any(l => !l.Drop))
                tables.AddOrUpdate($"with departures, {(t.Private ? "private" : "public")}", 1, (_, n) => n + 1);
            if (t.Leavers.Any(l => l.Id == 1 && !l.Drop))
                tables.AddOrUpdate("the first master leaves", 1, (_, n) => n + 1);
            if (t.Leavers.Count(l => l.Id <= 2 && !l.Drop) == 2)
                tables.AddOrUpdate("two masters leave in turn", 1, (_, n) => n + 1);
            if (t.Leavers.Any(l => l.AfterStep == 0 && !l.Drop))
                tables.AddOrUpdate("someone leaves before the deal reaches everyone", 1, (_, n) => n + 1);
            if (t.Leavers.Any(l => l.Drop))
                tables.AddOrUpdate($"with lost connections, {(t.Private ? "private" : "public")}", 1, (_, n) => n + 1);
            if (t.Leavers.Any(l => l.Drop && l.Id == 1))
                tables.AddOrUpdate("the first master loses its connection", 1, (_, n) => n + 1);
            if (t.Leavers.Count(l => l.Drop) == 2)
                tables.AddOrUpdate("two lose their connections", 1, (_, n) => n + 1);
            if (t.Leavers.Any(l => l.Drop && l.AfterStep == 0))
                tables.AddOrUpdate("a connection lost before the deal reaches everyone", 1, (_, n) => n + 1);
            if (outcome.Faults.Count > 0)
                faults.Add(outcome);
        });
        foreach (var (kind, n) in tables.OrderBy(t => t.Key))
            output.WriteLine($"{kind}: {n}");
        foreach (var kind in faults.SelectMany(f => f.Faults).GroupBy(k => k))
            output.WriteLine($"{kind.Key}: {kind.Count()} seeds");
        Assert.True(faults.IsEmpty, string.Join("\n", faults.OrderBy(f => f.Seed).Take(10)));
    }

    // Seeds that stuck (7, 11, 13), split (0, 12, 19), threw (3, 17, 24), lost or doubled a card (31, 34, 35)
    // or paid wrongly (1288, 1404, 6742) when the scene still took these decisions itself.
    [Theory]
    [InlineData(7)]
    [InlineData(11)]
    [InlineData(13)]
    [InlineData(0)]
    [InlineData(12)]
    [InlineData(19)]
    [InlineData(3)]
    [InlineData(17)]
    [InlineData(24)]
    [InlineData(31)]
    [InlineData(34)]
    [InlineData(35)]
    [InlineData(1288)]
    [InlineData(1404)]
    [InlineData(6742)]
    public void A_seed_that_once_failed_ends_in_agreement(int seed)
    {
        var outcome = TableSimulation.Run(seed, Model, drops: false);
        Assert.True(outcome.Faults.Count == 0, outcome.ToString());
    }

    // Seeds with lost connections that had events refused or stuck before a device back in a room of its own did without what it had
    // raised last: a deal cut short (0, 9), a lost bot card (30), decision (45) or own card (61), events held for the old room (59), a start the master raised (18).
    [Theory]
    [InlineData(0)]
    [InlineData(9)]
    [InlineData(30)]
    [InlineData(45)]
    [InlineData(59)]
    [InlineData(61)]
    [InlineData(18)]
    public void A_seed_with_lost_connections_that_once_failed_ends_in_agreement(int seed)
    {
        var outcome = TableSimulation.Run(seed, Model);
        Assert.True(outcome.Faults.Count == 0, outcome.ToString());
    }
}
