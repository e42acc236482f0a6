/*
 * Seats a bare network client among three real devices and has it raise events that the table must
 * refuse. The client enters through random matchmaking as the fourth player, waits for the deal,
 * then sends its list of events to everyone. Each device logs an event with its sender, the reason
 * it was dropped and the state digest after it. The test compares those logs and the tables' final
 * state.
 */
using Brindlecap.Automation;
using Brindlecap.Game.table;
using Brindlecap.Rooms;

namespace Brindlecap.Game.Tests.table;

public sealed class SenderCheckTests
{
    [Fact]
    public void Events_a_peer_may_not_raise_or_whose_content_the_table_contradicts_change_nothing_on_any_device()
    {
        using var server = new TableServer();
        // A start time of 600 seconds keeps the timer from starting the match early, so the last
        // seat stays free for the fourth client.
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
        // The client is not one of the server's devices, so it is serviced inside the condition.
        // The wait ends only when every device holds all four hands, since the events below refer
        // to dealt cards.
        server.RunUntil(() => { rogue.Service(); return devices.TrueForAll(d => d.Table!.IsGameStarted && d.Table.gamePlayersCards.Count == 4); }, "the deal");

        var victim = devices[1].Table!;
        // A card the victim really holds, so the PUSHED_CARD below is refused for who sends it and
        // not for naming a card outside that hand.
        var someoneElsesCard = victim.gamePlayersCards[victim.joinedPlayerId][0];
        var me = rogue.LocalPlayer.ID;
        var other = victim.joinedPlayerId;
        // Each entry pairs an event with the exact text expected in the log's `Dropped`. The
        // list's order counts too, as the reasons are later compared in sequence.
        var raised = new (byte Code, object? Content, string Reason)[]
        {
            (PhotonManager.ROUND_COMPLETE, me, "only the master raises it"),
            (PhotonManager.HIT_PLAYER, new[] { me, 1, 2 }, "only the master raises it"),
            (PhotonManager.PUSH_CARD, me, "only the master raises it"),
            (PhotonManager.SYCH_GAME_PLAYER_INDEX, 0, "only the master raises it"),
            (PhotonManager.BOT_ADDED, new[] { "-990", "Intruder", "1" }, "only the master raises it"),
            (PhotonManager.PUSHED_CARD, new[] { someoneElsesCard, victim.joinedPlayerId }, "a device plays only its own player's card"),
            (PhotonManager.SYCH_GAME_PLAYERS_ARRAY, new[] { me }, "only the master raises it"),
            (PhotonManager.GAME_DRAW, null, "the draw check is not raised at this table"),
            // A seated peer whose hand is full claims to have finished, and to have won the match.
            (PhotonManager.PLAYER_FINISHED_FIRST, me, "that player still holds cards"),
            (PhotonManager.GAME_OVER, new[] { me, other }, "a game over names the last two players still racing, the first with an empty hand"),
        };
        foreach (var (code, content, _) in raised)
            rogue.RaiseEvent(code, content, true, ReceiverGroup.All);
        // Dropped events are logged as well, so a device has seen everything once it holds as many
        // entries from this sender as were raised.
        server.RunUntil(() => { rogue.Service(); return devices.TrueForAll(d => d.Log.Entries.Count(e => e.Sender == me) == raised.Length); }, "the rogue events");

        foreach (var d in devices)
        {
            Assert.Empty(d.World.Errors);
            var entries = d.Log.Entries;
            var fromRogue = entries.Select((e, i) => (e, i)).Where(x => x.e.Sender == me).ToList();
            Assert.Equal(raised.Select(r => r.Reason), fromRogue.Select(x => x.e.Dropped));
            // An unchanged digest from the entry just before shows that the event left the state
            // alone. Devices may log other events in between, so the neighbour is found by its
            // position in the full log.
            foreach (var (e, i) in fromRogue)
                Assert.Equal(entries[i - 1].Digest, e.Digest);
            Assert.Contains(someoneElsesCard, d.Table!.gamePlayersCards[victim.joinedPlayerId]);
            Assert.DoesNotContain(-990, d.Table.gamePlayers);
            Assert.Contains(me, d.Table.gamePlayers);
            // Rank 0 means no place given yet, so the claim to have finished first was not taken.
            Assert.Equal(0, d.Table.RankOf(me));
            Assert.False(d.Table.IsGameOver);
            // The starting 10000 less 500 for the match gives 9500. A GAME_OVER that had been
            // accepted could have added winnings on top.
            Assert.Equal(10000 - 500, d.Coins);
        }
    }
}
