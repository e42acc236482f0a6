/*
 * Checks where HandColumn.Deal places cards in a column whose last hand was destroyed in the same
 * frame, and how far HandColumn.FitScale shrinks a column to stay below its ceiling.
 */
using Brindlecap.Engine.Backends.Headless;
using Brindlecap.Game.core;

namespace Brindlecap.Game.Tests.table;

public sealed class HandColumnTests
{
    [Fact]
    public void A_deal_in_the_frame_the_last_hand_was_cleared_starts_at_the_foot_of_the_column()
    {
        var runner = new HeadlessRunner();
        var world = runner.World;
        var column = world.CreateNode("column");
        var card = world.CreateNode("card");
        var old = Enumerable.Range(0, 3).Select(i => HandColumn.Deal(card, column, i)).ToList();
        foreach (var c in old)
            world.Destroy(c);

        // No frame has run since the old cards were destroyed, so they must not count: index 1
        // still lands at 0 and index 2 one step above it.
        var first = HandColumn.Deal(card, column, 1);
        var second = HandColumn.Deal(card, column, 2);

        Assert.Equal(0f, first.LocalPosition.Y);
        Assert.Equal(HandColumn.Step, second.LocalPosition.Y);
        runner.Frame();
        Assert.Equal([first, second], column.Children);
    }

    /// <summary>
    /// Nine cards stand 1.68 + 8 × 0.35 = 4.48 high, so a room of 3.36 gives 0.75. Too little room,
    /// or less than none, stops at SmallestScale.
    /// </summary>
    [Theory]
    [InlineData(0, 2f, 1f)]
    [InlineData(4, 10f, 1f)]
    // 1.68 + 7 steps of 0.35 = 4.13 high: exactly the room there is.
    [InlineData(8, 4.13f, 1f)]
    [InlineData(9, 3.36f, 0.75f)]
    [InlineData(13, 3.528f, 0.6f)]
    [InlineData(13, 1f, HandColumn.SmallestScale)]
    [InlineData(13, -1f, HandColumn.SmallestScale)]
    public void A_column_keeps_its_full_size_while_it_fits_below_its_ceiling_and_shrinks_only_as_far_as_it_must(int cards, float room,
        float scale) =>
        Assert.Equal(scale, HandColumn.FitScale(cards, 1.68f, -3.69f, -3.69f + room), 3);
}
