using Brindlecap.RoomServer.Cluster.Contracts;
using Brindlecap.RoomServer.Cluster.Gateway;

namespace Brindlecap.Rooms.Tests;

/// <summary>A gateway puts a room's deliveries back in the room's order and never passes over a missing one.</summary>
public sealed class DeliveryOrderTests
{
    private static readonly Guid First = Guid.NewGuid();
    private static readonly Guid Second = Guid.NewGuid();

    private static RoomDelivery D(uint after, uint sequence, Guid? epoch = null) =>
        new("room", epoch ?? First, after, sequence, [new Outbound(1, [(byte)sequence], true)]);

    private static string Names(IEnumerable<RoomDelivery> due) => string.Join(" ", due.Select(d => $"{d.After}-{d.Sequence}"));

    [Theory]
    // arrival order (after-sequence pairs) → what is released, in order
    [InlineData("0-2 2-3 3-5", "0-2 2-3 3-5")]
    [InlineData("2-3 0-2 3-5", "0-2 2-3 3-5")]
    [InlineData("3-5 2-3 0-2", "0-2 2-3 3-5")]
    [InlineData("0-2 3-5", "0-2")]             // 2-3 never came: 3-5 waits
    [InlineData("0-2 0-2 2-3", "0-2 2-3")]     // a duplicate is dropped
    [InlineData("0-2 2-3 1-1", "0-2 2-3 1-1")] // a late refusal with no room event passes
    [InlineData("2-2 0-2", "0-2 2-2")]         // an early refusal waits for what came before it
    public void Releases_in_the_rooms_order(string arrivals, string released)
    {
        var order = new DeliveryOrder();
        var due = order.Start(0, First, 0);
        foreach (var pair in arrivals.Split(' '))
        {
            var parts = pair.Split('-').Select(uint.Parse).ToArray();
            due.AddRange(order.Accept(D(parts[0], parts[1]), 0));
        }
        Assert.Equal(released, Names(due));
    }

    [Fact]
    public void A_missing_delivery_is_overdue_after_the_wait_and_not_before()
    {
        var order = new DeliveryOrder();
        order.Start(0, First, 1000);
        Assert.Empty(order.Accept(D(4, 6), 1000));
        Assert.False(order.Overdue(1500, 3000));
        Assert.True(order.Overdue(4001, 3000));
        // Once the gap is filled, nothing waits any longer.
        Assert.Equal("0-4 4-6", Names(order.Accept(D(0, 4), 2000)));
        Assert.False(order.Overdue(10_000, 3000));
    }

    [Fact]
    public void Deliveries_before_the_first_answer_or_from_a_moved_room_wait_for_it_and_the_old_ones_are_dropped()
    {
        var order = new DeliveryOrder();
        Assert.Empty(order.Accept(D(5, 6), 0));
        Assert.Equal("", Names(order.Start(3, First, 0)));
        Assert.Equal("3-5 5-6", Names(order.Accept(D(3, 5), 0)));
        // The room moves: the new activation goes on from the same numbers; the old one's stragglers are stale.
        Assert.Empty(order.Accept(D(6, 7, Second), 0));
        Assert.Equal("6-7", Names(order.Switch(Second, 0)));
        Assert.Empty(order.Accept(D(7, 8, First), 0));
        Assert.Equal(0, order.HeldCount);
    }

    [Fact]
    public void A_join_to_a_room_made_anew_starts_over_from_its_numbers()
    {
        var order = new DeliveryOrder();
        order.Start(0, First, 0);
        Assert.Equal("0-0", Names(order.Accept(D(0, 0), 0)));   // the join failed: no room, and its activation went
        Assert.Empty(order.Start(0, Second, 0));
        Assert.Equal("0-2", Names(order.Accept(D(0, 2, Second), 0)));
    }
}
