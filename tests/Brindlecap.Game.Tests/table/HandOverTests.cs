using Brindlecap.Game.table.model;
using static Brindlecap.Game.table.model.TableCodes;

namespace Brindlecap.Game.Tests.table;

/// <summary>The master leaves a public table: what it raised before still counts, and the next master takes over.</summary>
public sealed class HandOverTests
{
    [Fact]
    public void Events_the_old_master_raised_before_it_left_are_taken_after_the_hand_over_and_refused_after_its_departure()
    {
        var d3 = ModelTable.ThreeDealt()[2];
        // The hand-over is known here before the old master's last card and decision arrive.
        Assert.All(d3.Receive(PUSHED_CARD, new[] { 0, 1 }, 1, 2), o => Assert.True(o.Applied));
        Assert.All(d3.Receive(PUSH_CARD, 2, 1, 2), o => Assert.True(o.Applied));
        d3.SeatLeft(1, 2);
        Assert.False(d3.Receive(PUSH_CARD, 2, 1, 2).Single().Applied);
        Assert.True(d3.State.IsOffline(1));
    }

    [Fact]
    public void Back_in_a_room_of_its_own_the_master_takes_again_the_decision_its_lost_connection_swallowed()
    {
        var d1 = ModelTable.ThreeDealt()[0];
        d1.Receive(PUSHED_CARD, new[] { 0, 1 }, 1, 1);
        Assert.Equal([new TableRaise(PUSH_CARD, 2)], d1.Decide());
        // That announcement went out as the server died, and the new room never carries it back.
        Assert.Equal([new TableRaise(PUSH_CARD, 2)], d1.Rejoined([2, 3], out _));
        Assert.True(d1.State.IsOffline(2) && d1.State.IsOffline(3));
    }

    [Fact]
    public void The_new_master_takes_the_decision_the_old_one_left_undone_and_plays_the_old_masters_seat()
    {
        var devices = ModelTable.ThreeDealt();
        foreach (var d in devices)
            d.Receive(PUSHED_CARD, new[] { 0, 1 }, 1, 1);
        var d2 = devices[1];
        // The old master went before its flight ended: the new one names the next player as it hears of the departure.
        var raised = d2.SeatLeft(1, 2).SelectMany(o => o.Raises).ToList();
        Assert.Equal([new TableRaise(PUSH_CARD, 2)], raised);
        Assert.Empty(d2.Decide());

        foreach (var d in devices.Skip(1))
        {
            if (d != d2)
                d.SeatLeft(1, 2);
            d.Receive(PUSH_CARD, 2, 2, 2);
            d.Receive(PUSHED_CARD, new[] { 5, 2 }, 2, 2);
        }
        Assert.Equal([new TableRaise(PUSH_CARD, 3)], d2.Decide());
        foreach (var d in devices.Skip(1))
        {
            d.Receive(PUSH_CARD, 3, 2, 2);
            d.Receive(PUSHED_CARD, new[] { 9, 3 }, 3, 2);
        }
        // The round ends with the old master's card highest: its seat, now the new master's to play, leads.
        Assert.Equal([new TableRaise(ROUND_COMPLETE, 1), new TableRaise(PUSH_CARD, 1)], d2.Decide());
        foreach (var d in devices.Skip(1))
        {
            d.Receive(ROUND_COMPLETE, 1, 2, 2);
            var named = d.Receive(PUSH_CARD, 1, 2, 2).Single();
            Assert.Contains(named.Changes, c => c.Kind == TableChangeKind.TurnNamed && c.Player == 1);
            Assert.True(MasterDecisions.SeatMayMove(d.State, 1));
        }
        Assert.All(devices.Skip(1), d => Assert.True(d.Receive(PUSHED_CARD, new[] { 20, 1 }, 2, 2).Single().Applied));
        Assert.Equal(devices[1].Digest, devices[2].Digest);
    }
}
