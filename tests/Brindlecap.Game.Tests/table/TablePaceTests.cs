using Brindlecap.Automation;
using Brindlecap.Engine.Backends.Headless;

namespace Brindlecap.Game.Tests.table;

/// <summary>Over the in-process room server a table plays the very same match at the jumping pace as at the fixed step.</summary>
public sealed class TablePaceTests
{
    /// <summary>Four people; two and two bots; three and two bots at five seats; three of whom one loses the network mid-match.</summary>
    [Theory]
    [InlineData(4, 4, 20, null)]
    [InlineData(2, 4, 10, null)]
    [InlineData(3, 5, 10, null)]
    [InlineData(3, 4, 10, 3)]
    public void EverySeedPlaysTheSameMatchAtBothPaces(int people, int seats, int seeds, int? dropAfterCards)
    {
        Parallel.For(0, seeds, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount / 2 }, seed =>
        {
            var atStep = InProcessTable.Play(seed, HeadlessPace.Fixed, people, seats, dropAfterCards: dropAfterCards);
            var jumping = InProcessTable.Play(seed, HeadlessPace.Jump, people, seats, dropAfterCards: dropAfterCards);
            Assert.True(atStep.Finished && jumping.Finished, $"seed {seed}: finished at the step {atStep.Finished}, jumping {jumping.Finished}");
            Assert.Equal(0, atStep.Errors + jumping.Errors);
            for (var d = 0; d < people; d++)
            {
                var a = atStep.Events[d];
                var b = jumping.Events[d];
                var first = a.Zip(b).TakeWhile(p => p.First == p.Second).Count();
                Assert.True(a.SequenceEqual(b), $"seed {seed} device {d}: event {first} of {a.Count}/{b.Count} differs: '{a.ElementAtOrDefault(first)}' at the step, '{b.ElementAtOrDefault(first)}' jumping");
            }
            // Every device still at the table ends with its one state, and the jump is real.
            var stayed = atStep.Digests.Take(dropAfterCards == null ? people : people - 1);
            Assert.True(stayed.Distinct().Count() == 1, string.Join("\n", atStep.Events.Select(e => string.Join("\n  ", e.TakeLast(3)))));
            Assert.True(jumping.Frames * 4 < atStep.Frames, $"seed {seed}: {jumping.Frames} frames jumping, {atStep.Frames} at the step");
        });
    }
}
