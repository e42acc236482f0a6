using Brindlecap.Automation;
using Brindlecap.Game.table;

namespace Brindlecap.Game.Tests.table;

public sealed class PublicTableTests
{
    [Fact]
    public void Four_devices_play_a_public_table_to_the_results_in_step()
    {
        using var server = new TableServer();
        var devices = new List<TableDevice>();
        for (var i = 0; i < 4; i++)
        {
            devices.Add(server.Add($"d{i}", seed: 100 + i, timings: Humans));
            server.RunUntil(() => devices[^1].Network.InRoom, "room entry");
        }
        server.RunUntil(() => devices.TrueForAll(d => d.Finished), "the results view", 120);
        Settle(server);

        foreach (var d in devices)
            Assert.Empty(d.World.Errors);
        var reference = Comparable(devices[0]);
        foreach (var d in devices.Skip(1))
            Assert.Equal(reference, Comparable(d));
        Assert.All(devices, d => Assert.DoesNotContain(d.Log.Entries, e => e.Dropped != null));

        var table = devices[0].Table!;
        var byRank = devices.OrderBy(d => d.Table!.RankOf(d.Table.joinedPlayerId)).Select(d => d.Coins).ToArray();
        Assert.Equal([10500, 10000, 9750, 9500], byRank);
        Assert.Equal([1, 2, 3, 4], devices.Select(d => table.RankOf(d.Table!.joinedPlayerId)).Order());
    }

    // Nobody waits for bots here: the four people fill the table themselves.
    private static TableTimings Humans => new() { botMoveDelayMin = 0.3f, botMoveDelayMax = 0.6f, startButtonShowTime = 600 };

    /// <summary>
    /// Lets the announcements of the last finish land everywhere: the results open at the round's end, and the
    /// finisher's word of it, which changes nothing, may reach some devices a moment later.
    /// </summary>
    internal static void Settle(TableServer server) =>
        server.RunUntil(() => server.Devices.Select(d => Comparable(d).Count).Distinct().Count() == 1, "every device's last events");

    /// <summary>Each device's events with the state digest after each, its own card included where it played it.</summary>
    internal static List<string> Comparable(TableDevice d) =>
        d.Log.Entries.Where(e => e.Code != PhotonManager.SEND_MESSAGE).Select(e => $"{e.Code} {e.Sender} {e.Content} {e.Digest}").ToList();
}
