using Brindlecap.Automation;
using Brindlecap.Game.table;
using Brindlecap.Rooms;

namespace Brindlecap.Game.Tests.table;

public sealed class SenderCheckTests
{
    [Fact]
    public void Events_from_a_peer_the_rules_do_not_name_change_nothing_on_any_device()
    {
        using var server = new TableServer();
        var timings = new TableTimings { startButtonShowTime = 600 };
        var devices = new List<TableDevice>();
        for (var i = 0; i < 3; i++)
        {
            devices.Add(server.Add($"d{i}", seed: 20 + i, timings: timings));
            server.RunUntil(() => devices[^1].Network.InRoom, "room entry");
        }
        using var rogue = new RoomNetwork(new RoomNetworkOptions { ServerAddress = "127.0.0.1", Port = server.Host.Port });
        Assert.True(rogue.Connect("test"));
        server.RunUntil(() => { rogue.Service(); return rogue.IsConnected; }, "the rogue's connection");
        rogue.JoinRandomRoom(4);
        server.RunUntil(() => { rogue.Service(); return devices.TrueForAll(d => d.Table!.IsGameStarted && d.Table.gamePlayersCards.Count == 4); }, "the deal");

        var victim = devices[1].Table!;
        var someoneElsesCard = victim.gamePlayersCards[victim.joinedPlayerId][0];
        var me = rogue.LocalPlayer.ID;
        // A peer whose player holds the turn may name the next player; its own repeated name is then ignored all the same.
        var rogueHoldsTurn = victim.lastPlayedPlayer == me;
        rogue.RaiseEvent(PhotonManager.ROUND_COMPLETE, me, true, ReceiverGroup.All);
        rogue.RaiseEvent(PhotonManager.HIT_PLAYER, new[] { me, 1, 2 }, true, ReceiverGroup.All);
        rogue.RaiseEvent(PhotonManager.PUSH_CARD, me, true, ReceiverGroup.All);
        rogue.RaiseEvent(PhotonManager.BOT_ADDED, new[] { "-990", "Intruder", "1" }, true, ReceiverGroup.All);
        rogue.RaiseEvent(PhotonManager.PUSHED_CARD, new[] { someoneElsesCard, victim.joinedPlayerId }, true, ReceiverGroup.All);
        rogue.RaiseEvent(PhotonManager.SYCH_GAME_PLAYERS_ARRAY, new[] { me }, true, ReceiverGroup.All);
        rogue.RaiseEvent(PhotonManager.GAME_DRAW, null, true, ReceiverGroup.All);
        server.RunUntil(() => { rogue.Service(); return devices.TrueForAll(d => d.Log.Entries.Count(e => e.Sender == me) == 7); }, "the rogue events");

        foreach (var d in devices)
        {
            Assert.Empty(d.World.Errors);
            var entries = d.Log.Entries;
            for (var i = 0; i < entries.Count; i++)
            {
                if (entries[i].Sender != me)
                    continue;
                if (!(rogueHoldsTurn && entries[i].Code == PhotonManager.PUSH_CARD))
                    Assert.NotNull(entries[i].Dropped);
                Assert.Equal(entries[i - 1].Digest, entries[i].Digest);
            }
            Assert.Contains(someoneElsesCard, d.Table!.gamePlayersCards[victim.joinedPlayerId]);
            Assert.DoesNotContain(-990, d.Table.gamePlayers);
            Assert.False(d.Table.IsGameOver);
        }
    }
}
