/*
 * Plays two public matches in a row as a person would, by clicking through the menu, the table and
 * the results, against a real room server. The test builds a world with a known profile, and
 * PlayToResults then runs frames and lets TablePointerPlayer act until the results view is up. The
 * coins are read from the stored preferences after each match and compared with the place reached,
 * so the second check builds on the balance the first one left.
 */
using Brindlecap.Automation;
using Brindlecap.Engine.Backends.Headless;
using Brindlecap.Engine.Scene;
using Brindlecap.Engine.Storage;
using Brindlecap.Game.menu;
using Brindlecap.Game.progression;
using Brindlecap.Game.table;
using Brindlecap.Rooms;
using Microsoft.Extensions.Logging.Abstractions;

namespace Brindlecap.Game.Tests.table;

public sealed class MousePlayTests
{
    [Fact]
    public void A_person_plays_public_tables_against_bots_with_the_pointer_from_the_menu_to_the_results_and_home()
    {
        using var server = new TableServer();
        var runner = new HeadlessRunner(new HeadlessOptions { Prefs = menu.KnownPlayer.Seed(PreferenceStore.InMemory(NullLogger.Instance)), Random = new SystemRandomSource(21) });
        var world = runner.World;
        using var network = new RoomNetwork(new RoomNetworkOptions { ServerAddress = "127.0.0.1", Port = server.Host.Port, DisconnectTimeoutMs = 5000 },
            NullLogger.Instance);
        // The scenes, settings and table services must be in place before the menu is loaded, and
        // all of it is done with this world as the current one.
        using (world.MakeCurrent())
        {
            GameScenes.Register(world);
            var settings = Survivors.Ensure(world);
            settings.offlineGameStartTime = 1;
            settings.photonVersion = "test";
            TableServices.Install(world, network, TableServer.Quick);
            world.Scenes.LoadSceneNow(MenuScene.Name);
        }
        var player = new TablePointerPlayer(runner, seed: 3);
        // A frame runs between clicks so that the button the next click needs is active by then;
        // Named finds only active nodes and throws when there is none.
        runner.Frame();
        player.Click(Named(world, "playOnlineButton"));
        runner.Frame();
        player.Click(Named(world, "bet500Button"));
        runner.Frame();
        player.Click(Named(world, "playButton"));

        var first = PlayToResults(runner, player);
        var coins = world.Prefs.GetInt(ProfileKeys.Coins, ProfileKeys.DefaultCoins);
        Assert.Equal(CoinsByRank[first.RankOf(first.joinedPlayerId)], coins);
        Assert.True(player.CardsPlayed > 0);

        player.Click(first.gameOverView.Find("Box/Replay")!);
        var second = PlayToResults(runner, player, previous: first);
        // CoinsByRank holds balances reached from 10000, so taking 10000 off leaves the gain or
        // loss. First place and then third gives 10500 - 10000 + 9750 = 10250.
        Assert.Equal(coins - 10000 + CoinsByRank[second.RankOf(second.joinedPlayerId)], world.Prefs.GetInt(ProfileKeys.Coins, ProfileKeys.DefaultCoins));

        player.Click(second.gameOverView.Find("Box/Home")!);
        Assert.True(runner.Until(() => world.Scenes.ActiveScene == MenuScene.Name, 5));
        Assert.Empty(world.Errors);
    }

    private const double GameTimePerRealSecond = 12;

    // Bet 500 from 10000 at a four-seat table.
    private static readonly Dictionary<int, int> CoinsByRank = new() { [1] = 10500, [2] = 10000, [3] = 9750, [4] = 9500 };

    /// <summary>
    /// Returns the table once its results are visible. After a replay the old table may still be
    /// found, so the caller passes it as previous and it is skipped.
    /// </summary>
    private static PhotonManager PlayToResults(HeadlessRunner runner, TablePointerPlayer player, PhotonManager? previous = null)
    {
        // The limit is in real time. With game time held to 12 times that, 90 seconds leave room
        // for about 1080 game seconds.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(90);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var log = new TableEventLog("pointer");
        PhotonManager? attached = null;
        for (var frame = 0; frame < 60 * 60 * 20 && DateTime.UtcNow < deadline; frame++)
        {
            if (runner.World.FindObjectOfType<PhotonManager>() is { } pm && pm != previous)
            {
                // The log is attached once for each table found; doing it on every pass would
                // record the same events repeatedly.
                if (attached != pm)
                {
                    log.Attach(pm);
                    attached = pm;
                }
                if (pm.ResultsShown && pm.gameOverView.activeInHierarchy)
                {
                    Assert.Equal(4, pm.gamePlayerInfos.Count);
                    Assert.Equal([1, 2, 3, 4], pm.gamePlayerInfos.Values.Select(i => i.rank).Order());
                    return pm;
                }
                // When the player has acted, the loop goes straight to its next pass, without the
                // frame and the pacing below, though the pass still counts towards the frame
                // limit.
                if (player.Act(pm))
                    continue;
            }
            runner.Frame();
            // Game time may run ahead of real time only so far: the room server meters the events each connection raises.
            while (frame * runner.Step > GameTimePerRealSecond * clock.Elapsed.TotalSeconds)
                Thread.Sleep(1);
        }
        // The table may be missing altogether, for example if the scene never loaded, so every
        // read in the message allows for null.
        var t = runner.World.FindObjectOfType<PhotonManager>();
        Assert.Fail($"The table did not reach its results view in time: started {t?.IsGameStarted}, in room {t?.network.InRoom}, "
            + $"players [{string.Join(",", t?.gamePlayers ?? [])}], turn {t?.isPlayerTurn} idx {t?.gamePlayerIndex} last {t?.lastPlayedPlayer} table {t?.thrownCards.Count} flying {t?.IsFlying} hit {t?.isHitPlayer} master {t?.network.IsMasterClient} distributed {t?.isCardDistributed}, hand {t?.playerCards.Count}, over {t?.IsGameOver}, "
            + $"scene {runner.World.Scenes.ActiveScene}, errors {string.Join(" / ", runner.World.Errors)}\n" + string.Join("\n", log.Entries.TakeLast(12).Select(e => e.Json)));
        return null!;
    }

    private static Node Named(World world, string name) => world.AllNodes().First(n => n.Name == name && n.activeInHierarchy);
}
