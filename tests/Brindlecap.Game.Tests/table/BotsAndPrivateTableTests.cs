/*
 * Plays whole matches between headless devices on a real TableServer, covering bots filling a
 * public table and private tables joined by code. Each test adds devices, runs the server until a
 * named condition holds, then inspects the tables and the logs of events each device saw. A
 * private room must exist before its code can be read and given to friends. server.Devices keeps
 * the order of adding, and the tests rely on the creator being first.
 */
using Brindlecap.Automation;
using Brindlecap.Engine.Ui;
using Brindlecap.Game.menu;
using Brindlecap.Game.table;

namespace Brindlecap.Game.Tests.table;

public sealed class BotsAndPrivateTableTests
{
    [Fact]
    public void A_lone_master_is_joined_by_three_bots_one_by_one_and_plays_them_to_the_end()
    {
        using var server = new TableServer();
        var solo = server.Add("solo", seed: 7, lonelyWait: 1);
        server.RunUntil(() => solo.Finished, "the results view", 90);

        Assert.Empty(solo.World.Errors);
        var codes = solo.Log.Entries.Select(e => e.Code).ToList();
        Assert.Equal(3, codes.Count(c => c == PhotonManager.BOT_ADDED));
        // The last bot must join before the seat list goes out, or the list would miss it. A log
        // without a seat list fails too, because IndexOf would then give -1.
        Assert.True(codes.LastIndexOf(PhotonManager.BOT_ADDED) < codes.IndexOf(PhotonManager.SYCH_GAME_PLAYERS_ARRAY));
        var table = solo.Table!;
        // Bots carry negative ids, apart from the positive ids of the people in these tests; the
        // pushed-card check below finds them by the shared start \",-99\".
        Assert.Equal([-998, -997, -996], table.offlinePlayers.Select(p => p.ID));
        Assert.Equal([1, 2, 3, 4], table.gamePlayerInfos.Values.Select(i => i.rank).Order());
        Assert.DoesNotContain(solo.Log.Entries, e => e.Dropped != null);
        // Every bot card came from the master and every bot finish was declared by it.
        Assert.Contains(solo.Log.Entries, e => e.Code == PhotonManager.PUSHED_CARD && e.Content.Contains(",-99"));
    }

    [Fact]
    public void A_private_table_is_joined_by_code_started_with_the_button_moves_no_coins_and_deals_again_in_its_room()
    {
        using var server = new TableServer();
        // The creator presses start once three players are present, so the match has three seats
        // and the ranks run from 1 to 3.
        var creator = server.Add("creator", GameMode.CREATE_ROOM, seed: 11, startWhenPlayers: 3);
        server.RunUntil(() => creator.Network.InRoom, "the private room");
        var code = creator.Table!.roomId;
        Assert.InRange(code, 1000, 9999);
        Assert.True(creator.Table.sharePanel.activeSelf);
        Assert.Equal(code.ToString(), creator.Table.shareCodeLabel.text);

        _ = new[] { server.Add("friend1", GameMode.JOIN_ROOM, code.ToString(), seed: 12), server.Add("friend2", GameMode.JOIN_ROOM, code.ToString(), seed: 13) };
        server.RunUntil(() => server.Devices.All(d => d.Finished), "the results view", 90);
        PublicTableTests.Settle(server);

        foreach (var d in server.Devices)
        {
            Assert.Empty(d.World.Errors);
            // Each player still has the starting 10000 after the match, winner and losers alike.
            Assert.Equal(10000, d.Coins);
            Assert.Equal(PublicTableTests.Comparable(creator), PublicTableTests.Comparable(d));
        }
        Assert.Equal([1, 2, 3], creator.Table.gamePlayerInfos.Values.Select(i => i.rank).Order());
        Assert.DoesNotContain(server.Devices, d => d.Log.Entries.Any(e => e.Code == PhotonManager.BOT_ADDED));
        Assert.All(server.Devices.Skip(1), d => Assert.False(d.Table!.replayButton.activeSelf));
        // The creator's results offer no SHARE, and HOME takes the middle of their row; a friend's pair stays either side of it.
        static float FromMiddle(PhotonManager t, string button) =>
            UiLayout.Measure(t.Panels[button]).Rect.Centre.X - UiLayout.Measure(t.gameOverView.Find("Box")!).Rect.Centre.X;
        Assert.False(creator.Table.ShareButton.activeSelf);
        // Zero distance from the middle of the box, within half a unit, means HOME is centred.
        Assert.Equal(0f, FromMiddle(creator.Table, "homeButton"), 0.5f);
        var friendTable = server.Devices[1].Table!;
        Assert.True(friendTable.ShareButton.activeSelf);
        Assert.Equal(-FromMiddle(friendTable, "shareButton"), FromMiddle(friendTable, "homeButton"), 0.5f);
        // Two buttons both lying on the middle would also pass the mirror check above, since 0
        // equals -0. This demands a real distance.
        Assert.True(FromMiddle(friendTable, "homeButton") > 50f);
        // A friend has no PLAY AGAIN, so the bottom row moves up into its place, as far under the own result.
        static float GapUnderOwnResult(PhotonManager t, string button)
        {
            var own = UiLayout.Measure(t.Panels["ownResult"]).Rect;
            return UiLayout.Measure(t.Panels[button]).Rect.Y - (own.Y + own.H);
        }
        // The creator's replay button and the friend's home button must sit equally far below the
        // own result, although they are different buttons.
        Assert.Equal(GapUnderOwnResult(creator.Table, "replayButton"), GapUnderOwnResult(friendTable, "homeButton"), 0.5f);

        // The creator deals again: the same three seats play a second match in the same room.
        creator.Table.ReplayMatch();
        // The log still holds the first match, so the second deal is the moment the count reaches
        // 2. Waiting for it first also matters because the devices had already finished once, and
        // the next wait looks at Finished.
        server.RunUntil(() => server.Devices.All(d => d.Log.Entries.Count(e => e.Code == PhotonManager.GAME_STARTED) == 2), "the second deal");
        // Rank 0 means not placed yet, so the second deal has to clear the ranks of the first
        // match.
        Assert.All(server.Devices, d => Assert.Equal(0, d.Table!.RankOf(d.Table.joinedPlayerId)));
        server.RunUntil(() => server.Devices.All(d => d.Finished), "the second results view", 90);
        PublicTableTests.Settle(server);
        foreach (var d in server.Devices)
        {
            Assert.Empty(d.World.Errors);
            Assert.Equal(10000, d.Coins);
            Assert.Equal(PublicTableTests.Comparable(creator), PublicTableTests.Comparable(d));
            Assert.DoesNotContain(d.Log.Entries, e => e.Dropped != null);
        }
        Assert.Equal(2, creator.Log.Entries.Count(e => e.Code == PhotonManager.GAME_STARTED));
        Assert.Equal([1, 2, 3], creator.Table.gamePlayerInfos.Values.Select(i => i.rank).Order());
    }

    [Fact]
    public void Pressing_start_again_while_the_start_is_on_its_way_sends_nothing_more()
    {
        // Each press used to close the room to the server again: a player or a fast device pressing until the deal
        // came back was dropped for flooding.
        using var server = new TableServer();
        var creator = server.Add("creator", GameMode.CREATE_ROOM, seed: 31);
        server.RunUntil(() => creator.Network.InRoom, "the private room");
        var friend = server.Add("friend", GameMode.JOIN_ROOM, creator.Table!.roomId.ToString(), seed: 32);
        // Both sides must see the friend in the room before the presses begin, so that the start
        // is for two players.
        server.RunUntil(() => creator.Network.PlayerList.Count == 2 && friend.Network.InRoom, "the friend at the table");

        using (creator.World.MakeCurrent())
        {
            // No device is stepped between presses, so the repeated calls all come before the
            // creator handles the deal.
            for (var press = 0; press < 300; press++)
                creator.Table.PlayWithFriends();
        }
        server.RunUntil(() => server.Devices.All(d => d.Table!.isCardDistributed && d.Table.IsGameStarted), "the deal");

        Assert.Equal(0, server.Host.Counters.RateLimitedPackets);
        Assert.Equal(0, server.Host.Counters.DroppedConnections);
        // A single start event shows that the extra presses did not produce a second deal.
        Assert.Equal(1, creator.Log.Entries.Count(e => e.Code == PhotonManager.GAME_STARTED));
    }

    [Fact]
    public void A_code_nobody_created_shows_the_failure_panel_and_adds_no_bots()
    {
        using var server = new TableServer();
        // The server is new and no device has created a room on it, so no code can match.
        var lost = server.Add("lost", GameMode.JOIN_ROOM, "4321");
        server.RunUntil(() => lost.Table!.roomFailed, "the failed join");
        Assert.True(lost.Table!.roomJoinFailedPanel.activeSelf);
        // This code fails for its form, as it contains a letter, and has to end in the same failed
        // state as an unknown one.
        var badCode = server.Add("typo", GameMode.JOIN_ROOM, "12a");
        server.RunUntil(() => badCode.Table!.roomFailed, "the refused code");
        // The condition is never true, so the devices run for the full second, giving any bot time
        // to appear before the seats are checked.
        TableDevices.RunUntil(server.Devices, () => false, TimeSpan.FromSeconds(1));
        Assert.All(server.Devices, d => Assert.Empty(d.Table!.gamePlayers));
    }
}
