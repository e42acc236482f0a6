/*
 * Cuts a device's network with server.Leave and drop set, then follows what that device shows and
 * what becomes of its seat. The outcome depends on the table: a public player comes back to a room
 * of its own and plays on against bots, a private one is refused by the closed table, and one away
 * too long in the background is not reconnected at all. The tests wait for the disconnected flag
 * or the panel first, since the screen changes only once the device has noticed the loss.
 */
using Brindlecap.Automation;
using Brindlecap.Game.table;

namespace Brindlecap.Game.Tests.table;

/// <summary>This device losing its network during a public match at a real room server.</summary>
public sealed class LostConnectionTests
{
    [Fact]
    public void A_device_that_loses_its_network_reconnects_and_plays_on_against_bots_while_the_others_play_its_seat()
    {
        using var server = new TableServer();
        var devices = server.ThreeWaitingPeople(seed: 300);
        // What the master's start-button timer does once it runs out: the last seat goes to a bot and the deal follows.
        devices.Single(d => d.Network.IsMasterClient).Table!.showStartButton();
        server.RunUntil(() => devices.TrueForAll(d => d.Table!.IsGameStarted && d.Table.isCardDistributed), "the deal", 60);
        var lost = devices[1];
        var id = lost.Table!.joinedPlayerId;
        var others = devices.Where(d => d != lost).ToList();

        server.Leave(lost, drop: true);
        server.RunUntil(() => lost.Table!.isPlayerDisconnectedFromServer, "the lost connection");
        Assert.Equal(MultiplayerTexts.Reconnecting, lost.Table.waitingAnimatorMessage.text);
        Assert.False(lost.Table.noInternetPanel.activeSelf);

        // The room it comes back to is a new one with nobody else in it, yet the device keeps its
        // old player id, so its hand and seat still belong to it. Every other seat is marked
        // offline.
        server.RunUntil(() => !lost.Table.isPlayerDisconnectedFromServer && lost.Network.InRoom, "back in a room", 30);
        Assert.Equal(id, lost.Table.joinedPlayerId);
        Assert.Single(lost.Network.PlayerList);
        Assert.All(lost.Table.gamePlayers.Where(p => p != id), p => Assert.True(lost.Table.isOfflinePlayer(p)));

        // Two separate matches now run to their end, the lost device's own and the one the others
        // go on with. So each device is checked for a full set of ranks, and the two matches are
        // not compared.
        server.RunUntil(() => server.Devices.All(d => d.Finished), "the results view everywhere", 120);
        Assert.All(others, d => Assert.True(d.Table!.isOfflinePlayer(id)));
        foreach (var d in server.Devices)
        {
            Assert.Empty(d.World.Errors);
            Assert.Equal(Enumerable.Range(1, 4), d.Table!.gamePlayerInfos.Values.Select(i => i.rank).Order());
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_player_who_loses_the_network_during_a_private_match_keeps_reconnecting_on_screen_while_the_others_finish_without_them(bool creatorLost)
    {
        using var server = new TableServer();
        var (creator, friend, _) = server.DealtPrivateTable(seed: 320, "friend", "stays");
        // The creator enters its code with its secret, a friend by the code alone: both find the table closed for its match.
        var lost = creatorLost ? creator : friend;
        var id = lost.Table!.joinedPlayerId;

        server.Leave(lost, drop: true);
        server.RunUntil(() => lost.Table.isPlayerDisconnectedFromServer, "the lost connection");
        // The table is closed for its match, so the same code is refused: the message stays and nothing more is tried.
        server.RunUntil(() => lost.Table.ReconnectFailed, "the refused rejoin");
        // The refusal changes nothing on screen: the reconnecting message stays up, and neither
        // the failed-join panel nor the no-internet panel takes its place.
        Assert.Equal(MultiplayerTexts.Reconnecting, lost.Table.waitingAnimatorMessage.text);
        Assert.True(lost.Table.waitingAnimator.GetBool("stay"));
        Assert.False(lost.Table.roomJoinFailedPanel.activeSelf);
        Assert.False(lost.Table.noInternetPanel.activeSelf);

        var others = server.Devices.Where(d => d != lost).ToList();
        server.RunUntil(() => others.All(d => d.Finished), "the results view of the two left", 120);
        foreach (var d in others)
        {
            Assert.Empty(d.World.Errors);
            Assert.True(d.Table!.gamePlayerInfos[id].disconnectUI!.activeSelf);
            // A seat out of play still has to be given a place, so the rank must be above zero.
            Assert.True(d.Table.RankOf(id) > 0);
        }
        Assert.Empty(lost.World.Errors);
    }

    [Fact]
    public void The_top_seats_stop_searching_while_a_waiting_device_reconnects()
    {
        using var server = new TableServer();
        var waiting = server.Add("waiting", seed: 330, timings: TableServer.Patient, lonelyWait: 600);
        server.RunUntil(() => waiting.Network.InRoom, "room entry");
        var top = new[] { waiting.Table!.sceneViews[2], waiting.Table.sceneViews[3] };
        // Checked as running first, so that finding it stopped below shows a change made by the
        // lost connection.
        Assert.All(top, v => Assert.True(v.profileAnim.enabled));

        server.Leave(waiting, drop: true);
        server.RunUntil(() => waiting.Table.isPlayerDisconnectedFromServer, "the lost connection");
        Assert.All(top, v => Assert.False(v.profileAnim.enabled));
        server.RunUntil(() => !waiting.Table.isPlayerDisconnectedFromServer && waiting.Network.InRoom, "back in a room");
    }

    [Fact]
    public void Back_from_too_long_in_the_background_a_started_game_shows_the_game_ended_panel_and_does_not_reconnect()
    {
        using var server = new TableServer();
        var solo = server.Add("solo", seed: 310, lonelyWait: 1);
        server.RunUntil(() => solo.Table!.IsGameStarted, "the game with bots", 60);
        // Gone to the background well over the allowed minutes ago, as far as the checker knows.
        solo.Table!.backgroundChecker!.backgroundTIme = -10_000;

        // The background time has to be set before the network goes, because the device chooses
        // between reconnecting and ending the game when it notices the loss.
        server.Leave(solo, drop: true);
        server.RunUntil(() => solo.Table.gameEndedPanel!.activeSelf, "the game-ended panel");
        // The condition is never true, so the full second passes. A reconnect that started late
        // would show in the checks that follow.
        TableDevices.RunUntil(server.Devices, () => false, TimeSpan.FromSeconds(1));
        Assert.False(solo.Table.isPlayerDisconnectedFromServer);
        Assert.False(solo.Network.IsConnected);
        Assert.False(solo.Table.noInternetPanel.activeSelf);
    }
}
