/*
 * Drives a TableModel directly, without network or scenes, through departures that fall inside a
 * deal. A deal is under way from the seat list until GAME_STARTED is applied, and the hands arrive
 * in between. Receive and SeatLeft return outcomes telling whether each event was applied or
 * refused, so the tests can demand that nothing is rejected. The order of the events is what is
 * being tested.
 */
using Brindlecap.Game.table.model;
using static Brindlecap.Game.table.model.TableCodes;

namespace Brindlecap.Game.Tests.table;

/// <summary>A public player leaving while the master's deal is on its way keeps the seat the deal is for.</summary>
public sealed class DealUnderWayTests
{
    [Fact]
    public void A_player_leaving_between_the_seat_list_and_the_start_stays_seated_as_a_bot_and_the_deal_goes_on()
    {
        var d2 = new TableModel { LocalId = 2, MaxPlayers = 4 };
        Assert.False(d2.DealUnderWay);
        d2.Receive(SYCH_GAME_PLAYERS_ARRAY, new[] { 1, 2, 3, 4 }, 1, 1);
        d2.Receive(SEND_PLAYER_CARDS, new[] { 1, 0, 20 }, 1, 1);
        Assert.True(d2.DealUnderWay);

        // Player 3 leaves after the first of four hands, while player 1 remains master.
        d2.SeatLeft(3, 1);

        Assert.Equal([1, 2, 3, 4], d2.State.gamePlayers);
        var rest = new (byte, object)[]
        {
            (SEND_PLAYER_CARDS, new[] { 2, 5, 21 }), (SEND_PLAYER_CARDS, new[] { 3, 9, 22 }), (SEND_PLAYER_CARDS, new[] { 4, 10, 23 }),
            (GAME_STARTED, 2), (PUSH_CARD, 3),
        };
        // Each event must be applied, including the hand for the departed player 3: its seat still
        // exists, so its cards have somewhere to go.
        foreach (var (code, content) in rest)
            Assert.All(d2.Receive(code, content, 1, 1), o => Assert.True(o.Applied, o.Refused));
        Assert.False(d2.DealUnderWay);
        Assert.Equal(0, d2.WaitingCount);
        Assert.Equal(3, d2.State.PlayerToMove);
        Assert.True(d2.State.IsOffline(3));
    }

    [Fact]
    public void A_dealer_gone_before_its_start_arrived_ends_the_wait_and_the_next_masters_deal_starts_the_match()
    {
        var d2 = new TableModel { LocalId = 2, MaxPlayers = 4 };
        d2.Receive(SYCH_GAME_PLAYERS_ARRAY, new[] { 1, 2, 3, 4 }, 1, 1);
        // With all four hands in, only the start is missing, and the deal still counts as under
        // way.
        foreach (var hand in new[] { new[] { 1, 0, 20 }, [2, 5, 21], [3, 9, 22], [4, 10, 23] })
            d2.Receive(SEND_PLAYER_CARDS, hand, 1, 1);
        Assert.True(d2.DealUnderWay);

        // Its network went as it raised the start: the room names player 2 master, then tells of player 1's departure.
        Assert.All(d2.SeatLeft(1, 2), o => Assert.True(o.Applied, o.Refused));

        Assert.False(d2.DealUnderWay);
        // The new master's list gives the departed player's place to a bot, and its hands replace
        // those already received.
        var deal = new (byte, object)[]
        {
            (SYCH_GAME_PLAYERS_ARRAY, new[] { 2, 3, 4, OFFLINE_PLAYER2_ID }), (SEND_PLAYER_CARDS, new[] { 2, 4, 20 }),
            (SEND_PLAYER_CARDS, new[] { 3, 0, 21 }), (SEND_PLAYER_CARDS, new[] { 4, 9, 22 }),
            (SEND_PLAYER_CARDS, new[] { OFFLINE_PLAYER2_ID, 10, 23 }), (GAME_STARTED, 1), (PUSH_CARD, 3),
        };
        foreach (var (code, content) in deal)
            Assert.All(d2.Receive(code, content, 2, 2), o => Assert.True(o.Applied, o.Refused));
        Assert.True(d2.State.IsGameStarted);
        Assert.Equal(3, d2.State.PlayerToMove);
        // Four hands of two cards make 8. Had the abandoned deal been counted as well, the total
        // would be 16.
        Assert.Equal(8, d2.State.dealtCards);
    }
}
