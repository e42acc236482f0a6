using Brindlecap.Automation;
using Brindlecap.Game.table;

namespace Brindlecap.Game.Tests.table;

/// <summary>A public device losing its network at an awkward moment, back in a room of its own with bots in every other seat.</summary>
public sealed class ReconnectTests
{
    [Fact]
    public void A_master_cut_off_as_it_deals_deals_again_once_back_in_a_room_and_the_others_start_without_it()
    {
        using var server = new TableServer();
        var devices = server.ThreeWaitingPeople(seed: 420);
        var master = devices.Single(d => d.Network.IsMasterClient);
        // The deal is raised as the network goes, before the table has heard of it: it never reaches the room.
        master.Network.DropConnection();
        master.Table!.startGame();
        var others = devices.Where(d => d != master).ToList();

        server.RunUntil(() => !master.Table.isPlayerDisconnectedFromServer && master.Network.InRoom && others.All(d => d.Network.PlayerList.Count == 2),
            "the master back in a room of its own and gone from the others'");
        others.Single(d => d.Network.IsMasterClient).Table!.showStartButton();
        server.RunUntil(() => server.Devices.All(d => d.Finished), "the results view everywhere", 120);
        Assert.Single(master.Network.PlayerList);
        Assert.All(server.Devices, d => Assert.Empty(d.World.Errors));
    }

    [Fact]
    public void A_device_cut_off_with_its_own_card_on_the_way_plays_its_turn_again_once_back_in_a_room()
    {
        using var server = new TableServer();
        var devices = server.ThreeWaitingPeople(seed: 410);
        devices.Single(d => d.Network.IsMasterClient).Table!.showStartButton();
        var lost = devices[1];
        // The network goes as the card is played, before the table has heard of it: the card never reaches the room.
        server.RunUntil(() =>
        {
            if (lost.Table is not { isPlayerTurn: true, isCardDistributed: true, IsFlying: false } t)
                return false;
            lost.Network.DropConnection();
            t.doAutoMove();
            return true;
        }, "the lost device's turn", 120);
        Assert.False(lost.Table!.isPlayerTurn);

        server.RunUntil(() => lost.Table.isPlayerDisconnectedFromServer, "the lost connection");
        server.RunUntil(() => !lost.Table.isPlayerDisconnectedFromServer && lost.Network.InRoom, "back in a room of its own", 30);
        server.RunUntil(() => server.Devices.All(d => d.Finished), "the results view everywhere", 120);
        foreach (var d in server.Devices)
        {
            Assert.Empty(d.World.Errors);
            Assert.Equal(Enumerable.Range(1, 4), d.Table!.gamePlayerInfos.Values.Select(i => i.rank).Order());
        }
    }

    [Fact]
    public void A_device_cut_off_before_the_deal_of_a_full_table_deals_its_own_match_against_bots_and_the_others_play_its_seat()
    {
        using var server = new TableServer();
        var devices = server.ThreeWaitingPeople(seed: 400);
        var lost = server.Add("d3", seed: 403, timings: TableServer.Patient, lonelyWait: 600);
        devices.Add(lost);
        // The master stands still while the last one enters, so the deal is still to come when its network goes.
        Assert.True(TableDevices.RunUntil(devices.Skip(1).ToList(), () => lost.Network.InRoom, TimeSpan.FromSeconds(60)));
        Assert.False(lost.Table!.IsGameStarted);
        Assert.Equal(4, lost.Table.gamePlayers.Count);
        server.Leave(lost, drop: true);
        server.RunUntil(() => lost.Table.isPlayerDisconnectedFromServer, "the lost connection");
        server.RunUntil(() => !lost.Table.isPlayerDisconnectedFromServer && lost.Network.InRoom, "back in a room of its own", 30);

        server.RunUntil(() => server.Devices.All(d => d.Finished), "the results view everywhere", 120);
        Assert.Single(lost.Network.PlayerList);
        Assert.All(lost.Table.gamePlayers.Where(p => p != lost.Table.joinedPlayerId), p => Assert.True(lost.Table.isOfflinePlayer(p)));
        Assert.All(devices.Take(3), d => Assert.True(d.Table!.isOfflinePlayer(lost.Table.joinedPlayerId)));
        foreach (var d in server.Devices)
        {
            Assert.Empty(d.World.Errors);
            Assert.Equal(Enumerable.Range(1, 4), d.Table!.gamePlayerInfos.Values.Select(i => i.rank).Order());
        }
    }
}
