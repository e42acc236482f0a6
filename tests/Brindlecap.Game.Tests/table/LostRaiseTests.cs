using Brindlecap.Game.table.model;
using static Brindlecap.Game.table.model.TableCodes;

namespace Brindlecap.Game.Tests.table;

/// <summary>What a device raised just before its network went never reached the room: the table it goes on with does without it.</summary>
public sealed class LostRaiseTests
{
    [Fact]
    public void A_deal_cut_short_by_its_masters_lost_connection_gives_way_to_the_next_masters_deal()
    {
        var d2 = new TableModel { LocalId = 2, MaxPlayers = 3 };
        d2.Receive(SYCH_GAME_PLAYERS_ARRAY, new[] { 1, 2, 3 }, 1, 1);
        d2.Receive(SEND_PLAYER_CARDS, new[] { 1, 0, 20 }, 1, 1);
        d2.SeatLeft(1, 2);

        var deal = new (byte, object)[]
        {
            (SYCH_GAME_PLAYERS_ARRAY, new[] { 1, 2, 3 }), (SEND_PLAYER_CARDS, new[] { 1, 4, 20 }), (SEND_PLAYER_CARDS, new[] { 2, 0, 21 }),
            (SEND_PLAYER_CARDS, new[] { 3, 9, 22 }), (GAME_STARTED, 1), (PUSH_CARD, 2),
        };
        foreach (var (code, content) in deal)
            Assert.All(d2.Receive(code, content, 2, 2), o => Assert.True(o.Applied, o.Refused));
        Assert.Equal([4, 20], d2.State.gamePlayersCards[1]);
        Assert.Equal(6, d2.State.dealtCards);
        Assert.Equal(2, d2.State.PlayerToMove);
    }

    [Fact]
    public void Back_in_a_room_of_its_own_the_master_takes_again_the_decision_it_raised_into_the_old_room()
    {
        var d1 = ModelTable.ThreeDealt()[0];
        d1.Receive(PUSHED_CARD, new[] { 0, 1 }, 1, 1);
        // Raised as the network went: it never comes back.
        Assert.Equal(new TableRaise(PUSH_CARD, 2), d1.Decide().Single());

        var raised = d1.Rejoined([2, 3], out _);

        Assert.Equal([new TableRaise(PUSH_CARD, 2)], raised);
    }

    [Fact]
    public void Events_held_for_ones_lost_with_the_old_room_are_dropped_so_every_other_seat_becomes_this_devices_bot()
    {
        var d3 = ModelTable.ThreeDealt()[2];
        // Player 2's card overtook the announcement naming it, which is lost with the old room.
        d3.Receive(PUSHED_CARD, new[] { 5, 2 }, 2, 1);
        Assert.Equal(1, d3.WaitingCount);

        var raised = d3.Rejoined([1, 2], out var dropped);

        Assert.Equal(1, dropped);
        Assert.True(d3.State.IsOffline(1) && d3.State.IsOffline(2));
        Assert.Equal(0, d3.WaitingCount);
        Assert.Equal([new TableRaise(PUSH_CARD, 1)], raised);
    }
}
