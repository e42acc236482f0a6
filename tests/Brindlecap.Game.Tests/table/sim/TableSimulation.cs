namespace Brindlecap.Game.Tests.table.sim;

/// <summary>Plays one whole table from a seed and says what went wrong, by kind.</summary>
internal static class TableSimulation
{
    public const int MaxSteps = 200_000;

    /// <summary>
    /// The table a seed plays: 2–5 seats, public or private, people and bots, and often one or more people who
    /// leave, the master among them, some before the deal has reached everyone and some at any later moment.
    /// </summary>
    public static SimTable TableOf(int seed)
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
        return new SimTable(seats, people, isPrivate, isPrivate ? 0 : 500, leavers, r.Next(2) == 0);
    }

    public static SimOutcome Run(int seed, Func<int, int, SimTable, IEnumerable<int>, SimDevice> device)
    {
        var table = TableOf(seed);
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
        var staying = devices.Where(d => !d.HasLeft).ToList();
        var detail = "";
        if (staying.Any(d => !d.IsOver))
        {
            faults.Add("stuck");
            detail += $"not over on {string.Join(",", staying.Where(d => !d.IsOver).Select(d => d.Id))}; ";
        }
        if (staying.Select(d => d.Digest).Distinct().Count() > 1)
            faults.Add("split");
        if (devices.FirstOrDefault(d => d.CardFault != null) is { } lost)
        {
            faults.Add("cards");
            detail += lost.CardFault + "; ";
        }
        if (staying.Count > 0 && !faults.Contains("stuck") && SettleFault(staying, table) is { } settle)
        {
            faults.Add("settle");
            detail += settle;
        }
        // Every device here is honest: a refusal means the table misjudged one of them.
        if (staying.Any(d => d.Refusals.Count > 0))
        {
            faults.Add("refused");
            detail += "refused: " + string.Join(" / ", staying.SelectMany(d => d.Refusals).Take(3));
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
