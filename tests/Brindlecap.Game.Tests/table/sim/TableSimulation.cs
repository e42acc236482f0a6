namespace Brindlecap.Game.Tests.table.sim;

/// <summary>Plays one whole table from a seed and says what went wrong, by kind.</summary>
internal static class TableSimulation
{
    public const int MaxSteps = 200_000;

    /// <summary>
    /// The table a seed plays: 2–5 seats, public or private, people and bots, and often one or more people who
    /// leave, the master among them, some before the deal has reached everyone and some at any later moment.
    /// </summary>
    public static SimTable TableOf(int seed, bool drops = true)
    {
        var r = new Random(seed ^ 0x5eed);
        var seats = 2 + r.Next(4);
        var isPrivate = r.Next(3) == 0;
        var people = isPrivate ? seats : 1 + r.Next(seats);
        var leavers = new List<SimLeaver>();
        if (people > 1 && r.Next(2) == 0)
        {
            var count = 1 + r.Next(people - 1);
            foreach (var id in Enumerable.Range(1, people).OrderBy(_ => r.Next()).Take(count))
                leavers.Add(new SimLeaver(id, r.Next(3) == 0 ? 0 : r.Next(400)));
        }
        var relayed = r.Next(2) == 0;
        // Lost connections come from a generator of their own, so a seed's leavers stay what they always were.
        var d = new Random(seed ^ 0xd209);
        if (drops && d.Next(2) == 0)
        {
            var staying = Enumerable.Range(1, people).Where(id => leavers.TrueForAll(l => l.Id != id)).OrderBy(_ => d.Next()).ToList();
            foreach (var id in staying.Take(staying.Count == 0 ? 0 : 1 + d.Next(Math.Min(2, staying.Count))))
                leavers.Add(new SimLeaver(id, d.Next(3) == 0 ? 0 : d.Next(400), Drop: true));
        }
        return new SimTable(seats, people, isPrivate, isPrivate ? 0 : 500, leavers, relayed);
    }

    public static SimOutcome Run(int seed, Func<int, int, SimTable, IEnumerable<int>, SimDevice> device, bool drops = true)
    {
        var table = TableOf(seed, drops);
        var people = Enumerable.Range(1, table.People).ToList();
        var devices = people.Select(id => device(id, 1, table, people)).ToList();
        var room = new SimRoom(devices, table, new SimRandom(seed));
        var faults = new List<string>();
        try
        {
            if (!room.Run(MaxSteps))
                faults.Add("livelock");
        }
        catch (Exception e)
        {
            return new SimOutcome(seed, table, ["exception"], e.ToString());
        }
        // The devices still at the table the match began at, and each one back in a room of its own, a table by itself.
        var staying = devices.Where(d => !d.HasLeft && !d.Cut && !d.Alone).ToList();
        var tables = devices.Where(d => d.Alone && !d.HasLeft).Select(d => new List<SimDevice> { d }).Prepend(staying).Where(t => t.Count > 0).ToList();
        var detail = "";
        var playing = tables.SelectMany(t => t).ToList();
        if (playing.Any(d => !d.IsOver))
        {
            faults.Add("stuck");
            detail += $"not over on {string.Join(" / ", playing.Where(d => !d.IsOver).Select(d => d.State))}; ";
        }
        if (staying.Select(d => d.Digest).Distinct().Count() > 1)
            faults.Add("split");
        if (devices.FirstOrDefault(d => d.CardFault != null) is { } lost)
        {
            faults.Add("cards");
            detail += lost.CardFault + "; ";
        }
        if (!faults.Contains("stuck") && tables.Select(t => SettleFault(t, table)).FirstOrDefault(f => f != null) is { } settle)
        {
            faults.Add("settle");
            detail += settle;
        }
        // Every device here is honest: a refusal means the table misjudged one of them.
        if (playing.Any(d => d.Refusals.Count > 0))
        {
            faults.Add("refused");
            detail += "refused: " + string.Join(" / ", playing.SelectMany(d => d.Refusals).Take(3));
        }
        return new SimOutcome(seed, table, faults, detail);
    }

    /// <summary>Ranks 1..n for every seat, and each staying person's coins and XP as the ranks pay them.</summary>
    private static string? SettleFault(List<SimDevice> staying, SimTable table)
    {
        var ranks = staying[0].Ranks;
        if (ranks.Count != table.Seats || !ranks.Values.Order().SequenceEqual(Enumerable.Range(1, table.Seats)))
            return $"ranks {string.Join(",", ranks.Select(r => $"{r.Key}={r.Value}"))}; ";
        var n = table.Seats;
        var secondLast = ranks.First(r => r.Value == n - 1).Key;
        foreach (var d in staying)
        {
            var (coins, xp) = Expected(ranks[d.Id], n, table, staying[0].IsOffline(secondLast));
            if (d.Coins != coins || d.Xp != xp)
                return $"device {d.Id} rank {ranks[d.Id]}: coins {d.Coins} xp {d.Xp}, expected {coins} and {xp}; ";
        }
        return null;
    }

    // Rank r finished while n − r + 1 players raced; the last two pay by the table size, and a seat the master
    // played finishing second to last leaves the loser the third XP.
    private static (int Coins, int Xp) Expected(int rank, int n, SimTable table, bool secondLastByMaster)
    {
        var b = table.Bet;
        var racing = n - rank + 1;
        int coins;
        int xp;
        if (rank == n)
            (coins, xp) = (0, secondLastByMaster ? 50 : n == 4 ? 25 : n == 2 ? 100 : 50);
        else if (racing == 2)
            (coins, xp) = (n == 4 ? b / 2 : 2 * b, n == 4 ? 50 : n == 2 ? 200 : 100);
        else
            (coins, xp) = (racing == 4 ? 2 * b : b, racing == 4 ? 200 : 100);
        return (10000 - b + coins, table.Private ? 0 : xp);
    }
}
