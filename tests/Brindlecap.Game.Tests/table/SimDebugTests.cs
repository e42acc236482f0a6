/*
 * Runs simulated tables from numbered seeds and prints what went wrong, for reading rather than
 * for checking. `Legacy` sweeps 100,000 seeds with `LegacyDevice` and summarises the faults.
 * `Debug` plays one seed with `ModelDevice` and prints its waits and final states. Neither asserts
 * anything, so only an exception makes them fail.
 */
using Brindlecap.Game.Tests.table.sim;
using Xunit.Abstractions;

namespace Brindlecap.Game.Tests.table;

public sealed class SimDebugTests(ITestOutputHelper output)
{
    [Fact]
    public void Legacy()
    {
        // The seeds run in parallel, so the faults go into a concurrent collection. They arrive in
        // no fixed order, which is why the listings below sort by key or seed.
        var faults = new System.Collections.Concurrent.ConcurrentBag<SimOutcome>();
        Parallel.For(0, 100_000, seed =>
        {
            var o = TableSimulation.Run(seed, (id, m, t, p) => new LegacyDevice(id, m, t, p));
            if (o.Faults.Count > 0)
                faults.Add(o);
        });
        output.WriteLine($"failing seeds: {faults.Count}; relayed {faults.Count(f => f.Table.Relayed)}, interleaved {faults.Count(f => !f.Table.Relayed)}");
        // Counts relayed tables among all seeds, faulty or not, which gives the base to weigh the
        // relayed failures against.
        output.WriteLine($"relayed seeds {Enumerable.Range(0, 100_000).Count(i => TableSimulation.TableOf(i).Relayed)}");
        // Groups by the whole combination of faults in a seed, so a seed with two faults falls
        // into one joined group here but into two of the groups by kind below.
        foreach (var g in faults.GroupBy(f => f.Table.Relayed + " " + string.Join("+", f.Faults)).OrderBy(g => g.Key))
            output.WriteLine($"  {g.Key}: {g.Count()}");
        foreach (var kind in faults.SelectMany(f => f.Faults).GroupBy(k => k).OrderBy(k => k.Key))
            output.WriteLine($"{kind.Key}: {kind.Count()} seeds");
        // Prints up to twelve of the lowest seeds for each kind of fault, as starting points for a
        // closer look.
        foreach (var kind in faults.SelectMany(f => f.Faults.Select(k => (k, f))).GroupBy(x => x.k))
            output.WriteLine($"{kind.Key} first seeds: {string.Join(",", kind.Select(x => x.f.Seed).Order().Take(12))}");
        foreach (var g in faults.SelectMany(f => f.Faults.Select(k => (k, f))).GroupBy(x => (x.k, x.f.Table.Relayed)).OrderBy(g => g.Key))
            output.WriteLine($"{g.Key}: {g.Count()}");
        foreach (var g in faults.GroupBy(f => (f.Table.Seats, f.Table.Private, f.Table.Relayed)).OrderBy(g => g.Key))
            output.WriteLine($"{g.Key}: {g.Count()}");
        foreach (var f in faults.OrderBy(f => f.Seed).Take(8))
            output.WriteLine(f.ToString());
    }

    /// <summary>
    /// Add a seed here to look at another table. The same number picks the table and feeds the
    /// room's random source.
    /// </summary>
    [Theory]
    [InlineData(26587)]
    public void Debug(int seed)
    {
        var table = TableSimulation.TableOf(seed);
        var people = Enumerable.Range(1, table.People).ToList();
        var devices = people.Select(id => new ModelDevice(id, 1, table, people)).ToList();
        foreach (var d in devices)
            _ = d;
        // Subscribed before the room runs, as waits reported earlier would be missing from the
        // output.
        foreach (var d in devices)
            d.Model.Waiting += (c, s, r) => output.WriteLine($"dev{d.Id} waits {c} from {s}: {r}");
        var room = new SimRoom(devices, table, new SimRandom(seed));
        // The step limit ends the run even if the table gets stuck, so the states below are
        // printed in that case too.
        room.Run(TableSimulation.MaxSteps);
        foreach (var d in devices)
        {
            var s = d.Model.State;
            // Hands are printed as player and number of cards left, so 3:2 means player 3 still
            // holds two.
            output.WriteLine($"dev{d.Id}: players [{string.Join(",", s.gamePlayers)}] idx {s.gamePlayerIndex} last {s.lastPlayedPlayer} pending {s.pending} hit {s.isHitPlayer} over {s.IsGameOver} thrown [{string.Join(",", s.thrownCards)}] waiting {d.Waiting} hands {string.Join(" ", s.gamePlayersCards.Select(h => h.Key + ":" + h.Value.Count))} flights {d.FlightsPending} refusals {string.Join("/", d.Refusals)}");
        }
    }
}
