using Brindlecap.Automation;
using Brindlecap.Game.menu;
using Brindlecap.Game.table;
using Xunit.Abstractions;

namespace Brindlecap.Game.Tests.table;

/// <summary>The room server killed under a match under way and started again on its port: every device reconnects.</summary>
public sealed class ServerRestartTests(ITestOutputHelper output)
{
    private static TableDevice Device(int port, string name, int seed) => new(new TableDeviceOptions
    {
        Name = name,
        Port = port,
        Seed = seed,
        Version = "restart",
        // The people fill the table themselves: no timer hands their seats to bots while they arrive.
        Timings = new TableTimings { botMoveDelayMin = 0.3f, botMoveDelayMax = 0.6f, startButtonShowTime = 600 },
        LonelyWait = 600,
    });

    private static void RunUntil(IReadOnlyList<TableDevice> devices, Func<bool> done, string what, int seconds = 60)
    {
        if (!TableDevices.RunUntil(devices, done, TimeSpan.FromSeconds(seconds)))
            Assert.Fail($"Timed out waiting for {what}\n" + string.Join("\n", devices.Select(d =>
                $"{d.Options.Name}: {d.Log.Entries.LastOrDefault()?.Json}\n  errors: {string.Join(" / ", d.World.Errors)}")));
    }

    [Fact]
    public void A_public_match_goes_on_on_every_device_against_bots_after_the_server_is_killed_and_started_again()
    {
        using var first = new RoomServerProcess();
        var port = first.Port;
        var devices = new List<TableDevice>();
        try
        {
            for (var i = 0; i < 4; i++)
            {
                devices.Add(Device(port, $"d{i}", 500 + i));
                RunUntil(devices, () => devices[^1].Network.InRoom, "room entry");
            }
            RunUntil(devices, () => devices.TrueForAll(d => d.Table!.IsGameStarted && d.Table.isCardDistributed), "the deal");
            RunUntil(devices, () => devices[0].Table!.Model.State.thrownCards.Count >= 2, "a round under way", 120);
            var ids = devices.Select(d => d.Table!.joinedPlayerId).ToList();
            var seats = devices[0].Table!.gamePlayers.ToList();

            first.Kill();
            using var second = new RoomServerProcess(port);
            var shown = new HashSet<TableDevice>();
            RunUntil(devices, () =>
            {
                foreach (var d in devices.Where(d => d.Table!.isPlayerDisconnectedFromServer
                    && d.Table.waitingAnimatorMessage.text == MultiplayerTexts.Reconnecting && d.Table.waitingAnimator.GetBool("stay")))
                    shown.Add(d);
                return devices.TrueForAll(d => d.Network.InRoom && !d.Table!.isPlayerDisconnectedFromServer && d.Network.PlayerList.Count == 1);
            }, "every device back in a room of its own", 90);
            Assert.Equal(devices.Count, shown.Count);

            RunUntil(devices, () => devices.TrueForAll(d => d.Finished), "the results view on every device", 180);
            for (var k = 0; k < devices.Count; k++)
            {
                var t = devices[k].Table!;
                Assert.Empty(devices[k].World.Errors);
                Assert.False(t.ReconnectFailed);
                Assert.False(t.noInternetPanel.activeSelf);
                Assert.Equal(ids[k], t.joinedPlayerId);
                Assert.Equal(seats.Count, t.gamePlayerInfos.Count);
                Assert.All(seats.Where(p => p != ids[k]), p => Assert.True(t.isOfflinePlayer(p)));
                Assert.Equal(Enumerable.Range(1, seats.Count), t.gamePlayerInfos.Values.Select(i => i.rank).Order());
                Assert.DoesNotContain(devices[k].Log.Entries, e => e.Dropped != null);
                output.WriteLine($"{devices[k].Options.Name}: rank {t.RankOf(ids[k])}, {devices[k].Coins} coins");
            }
        }
        finally
        {
            devices.ForEach(d => d.Dispose());
        }
    }
}
