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

        var first = HandColumn.Deal(card, column, 1);
        var second = HandColumn.Deal(card, column, 2);

        Assert.Equal(0f, first.LocalPosition.Y);
        Assert.Equal(HandColumn.Step, second.LocalPosition.Y);
        runner.Frame();
        Assert.Equal([first, second], column.Children);
    }
}
