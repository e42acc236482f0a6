/*
 * Runs the room server as a child process, kills it in the middle of a round and starts another on
 * the same port, then follows the devices to the end of the match. At a public table each device
 * ends in a room of its own and finishes against bots. At a private table the creator gets its
 * code back and plays on, while the friends give up reconnecting. Both tests record seats and ids
 * before the kill, because the later checks compare against them. `Device` builds the players and
 * `RunUntil` drives them.
 */
using Brindlecap.Automation;
using Brindlecap.Game.menu;
using Brindlecap.Game.table;
using Xunit.Abstractions;

namespace Brindlecap.Game.Tests.table;

/// <summary>The room server killed under a match under way and started again on its port: every device reconnects.</summary>
public sealed class ServerRestartTests(ITestOutputHelper output)
{
    /// <summary>
    /// All devices share the port and version, which lets them meet in one room. `startWhen` is
    /// passed only by the private table's creator, and `code` only by its friends.
    /// </summary>
    private static TableDevice Device(int port, string name, int seed, GameMode mode = GameMode.MULTIPLAYER, string? code = null, int startWhen = 0) => new(new TableDeviceOptions
    {
        Name = name,
        Port = port,
        Seed = seed,
        Mode = mode,
        Code = code,
        StartWhenPlayers = startWhen,
        Version = "restart",
        // The people fill the table themselves: no timer hands their seats to bots while they arrive.
        Timings = new TableTimings { botMoveDelayMin = 0.3f, botMoveDelayMax = 0.6f, startButtonShowTime = 600 },
        LonelyWait = 600,
    });

    /// <summary>
    /// Steps the devices until the condition holds. On a timeout the failure lists each device's
    /// last logged event and its errors, which is usually enough to see who got stuck.
    /// </summary>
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
            // Devices enter one at a time, each in its room before the next is made, so that
            // matchmaking gathers them at one table.
            for (var i = 0; i < 4; i++)
            {
                devices.Add(Device(port, $"d{i}", 500 + i));
                RunUntil(devices, () => devices[^1].Network.InRoom, "room entry");
            }
            RunUntil(devices, () => devices.TrueForAll(d => d.Table!.IsGameStarted && d.Table.isCardDistributed), "the deal");
            // Two cards on the table put the kill inside a round, so the devices must carry a
            // half-played round over into their new rooms.
            RunUntil(devices, () => devices[0].Table!.Model.State.thrownCards.Count >= 2, "a round under way", 120);
            // Ids and seats are taken now because reconnecting must keep them: a device comes back
            // as the same player at the same table.
            var ids = devices.Select(d => d.Table!.joinedPlayerId).ToList();
            var seats = devices[0].Table!.gamePlayers.ToList();

            first.Kill();
            // `Kill` waits for the process to exit, so the port can be taken again. It has to be
            // the same port, since that is the one the devices were given.
            using var second = new RoomServerProcess(port);
            // The reconnecting message is gone again by the time everyone is back, so sightings
            // are collected on each pass of the wait and counted afterwards.
            var shown = new HashSet<TableDevice>();
            RunUntil(devices, () =>
            {
                foreach (var d in devices.Where(d => d.Table!.isPlayerDisconnectedFromServer
                    && d.Table.waitingAnimatorMessage.text == MultiplayerTexts.Reconnecting && d.Table.waitingAnimator.GetBool("stay")))
                    shown.Add(d);
                // One player per room is part of the condition: the old public table is not put
                // together again, and each device goes on alone.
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
                // On each device all seats but its own are now played for absent people, although
                // those people are playing their own copies of the match elsewhere.
                Assert.All(seats.Where(p => p != ids[k]), p => Assert.True(t.isOfflinePlayer(p)));
                // The places must be 1 to the number of seats, each once. A seat lost or ranked
                // twice during the reconnect would break the sequence.
                Assert.Equal(Enumerable.Range(1, seats.Count), t.gamePlayerInfos.Values.Select(i => i.rank).Order());
                Assert.DoesNotContain(devices[k].Log.Entries, e => e.Dropped != null);
                output.WriteLine($"{devices[k].Options.Name}: rank {t.RankOf(ids[k])}, {devices[k].Coins} coins");
            }
        }
        finally
        {
            // Runs after a failed check too, so no device outlives its test. The second server,
            // declared inside the try, is already stopped by then.
            devices.ForEach(d => d.Dispose());
        }
    }

    [Fact]
    public void At_a_private_table_the_creator_makes_its_code_anew_and_plays_on_while_its_friends_are_refused_it()
    {
        using var first = new RoomServerProcess();
        var port = first.Port;
        var devices = new List<TableDevice>();
        try
        {
            // The creator starts the match once three people are in, so the two friends below
            // complete the table.
            var creator = Device(port, "creator", 520, GameMode.CREATE_ROOM, startWhen: 3);
            devices.Add(creator);
            RunUntil(devices, () => creator.Network.InRoom, "the private room");
            var code = creator.Table!.roomId.ToString(System.Globalization.CultureInfo.InvariantCulture);
            devices.Add(Device(port, "friend1", 521, GameMode.JOIN_ROOM, code));
            devices.Add(Device(port, "friend2", 522, GameMode.JOIN_ROOM, code));
            RunUntil(devices, () => devices.TrueForAll(d => d.Table!.IsGameStarted && d.Table.isCardDistributed), "the deal");
            RunUntil(devices, () => creator.Table.Model.State.thrownCards.Count >= 1, "a round under way", 120);
            var seats = creator.Table.gamePlayers.ToList();
            // Kept to tell the old room from the new one, which bears the same name and could not
            // be told apart by its code.
            var before = creator.Network.CurrentRoom;

            first.Kill();
            using var second = new RoomServerProcess(port);
            var friends = devices.Skip(1).ToList();
            // The room entered before the kill still looks entered until the creator notices the server is gone.
            RunUntil(devices, () => creator.Network.InRoom && creator.Network.CurrentRoom != before && !creator.Table.isPlayerDisconnectedFromServer
                && friends.TrueForAll(f => f.Table!.ReconnectFailed), "the creator back at its code and its friends refused", 90);
            // The creator must return under the same code, and alone, as the friends were refused.
            Assert.Equal(code, creator.Network.CurrentRoom!.Name);
            Assert.Single(creator.Network.PlayerList);
            Assert.All(friends, f => Assert.Equal(MultiplayerTexts.Reconnecting, f.Table!.waitingAnimatorMessage.text));

            // Only the creator is expected to reach the results. The friends stay in the list so
            // that they keep being stepped and their errors are still checked.
            RunUntil(devices, () => creator.Finished, "the creator's results", 180);
            var t = creator.Table;
            Assert.All(seats.Where(p => p != t.joinedPlayerId), p => Assert.True(t.isOfflinePlayer(p)));
            Assert.Equal(Enumerable.Range(1, seats.Count), t.gamePlayerInfos.Values.Select(i => i.rank).Order());
            Assert.All(devices, d => Assert.Empty(d.World.Errors));
            Assert.DoesNotContain(creator.Log.Entries, e => e.Dropped != null);
            // The friends' seats went on as bots in the creator's hands, not out of the race as leavers.
            var friendIds = seats.Where(p => p != t.joinedPlayerId).ToHashSet();
            // The content of PUSHED_CARD is a card and then its player, so index 1 is whose card
            // it was. An entry sent by the creator but naming a friend shows the creator playing
            // that friend's seat.
            Assert.Contains(creator.Log.Entries, e => e.Code == PhotonManager.PUSHED_CARD && e.Sender == t.joinedPlayerId
                && System.Text.Json.JsonSerializer.Deserialize<int[]>(e.Content)![1] is var player && friendIds.Contains(player));
        }
        finally
        {
            devices.ForEach(d => d.Dispose());
        }
    }
}
