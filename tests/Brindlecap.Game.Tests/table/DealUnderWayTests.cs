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

        d2.SeatLeft(3, 1);

        Assert.Equal([1, 2, 3, 4], d2.State.gamePlayers);
        var rest = new (byte, object)[]
        {
            (SEND_PLAYER_CARDS, new[] { 2, 5, 21 }), (SEND_PLAYER_CARDS, new[] { 3, 9, 22 }), (SEND_PLAYER_CARDS, new[] { 4, 10, 23 }),
            (GAME_STARTED, 2), (PUSH_CARD, 3),
        };
        foreach (var (code, content) in rest)
            Assert.All(d2.Receive(code, content, 1, 1), o => Assert.True(o.Applied, o.Refused));
        Assert.False(d2.DealUnderWay);
        Assert.Equal(0, d2.WaitingCount);
        Assert.Equal(3, d2.State.PlayerToMove);
        Assert.True(d2.State.IsOffline(3));
    }
}
