/*
 * Tests how BackgroundChecker decides that the game was away for long, by pausing and resuming a
 * headless world and advancing its clock. Each test takes a world and a checker from the Checker
 * helper.
 */
using Brindlecap.Game.device;
using Brindlecap.Game.Tests.progression;

namespace Brindlecap.Game.Tests.device;

public sealed class BackgroundCheckerTests
{
    [Theory]
    // seconds in the background, then seconds in the foreground → long?
    [InlineData(300, 0, false)]
    [InlineData(301, 0, true)]
    [InlineData(10, 600, true)] // the measure runs from the last move to the background
    [InlineData(10, 200, false)]
    public void TheBoundaryIsMoreThanDurationMinutesSinceTheLastMoveToTheBackground(int background, int foreground, bool expected)
    {
        var (w, checker) = Checker();
        w.World.SetPaused(true);
        var since = checker.backgroundTIme;
        Assert.True(since > 0);
        w.Runner.Seconds(background);
        w.World.SetPaused(false);
        w.Runner.Seconds(foreground);
        Assert.Equal(since, checker.backgroundTIme);
        // Five minutes are 300 seconds and the comparison is strict: 300 is not long, 301 is, and
        // 10 + 600 = 610 counts although only 10 were spent paused.
        Assert.Equal(expected, checker.IsInBackgroundForLongTIme(5));
    }

    [Fact]
    public void NeverBackgroundedIsNeverLong()
    {
        var (w, checker) = Checker();
        w.Runner.Seconds(1000);
        Assert.False(checker.IsInBackgroundForLongTIme(5));
        Assert.False(checker.IsInBackgroundForLongTIme(0));
    }

    private static (GameWorld, BackgroundChecker) Checker()
    {
        // One-second frames let the cases land exactly on either side of the 300 second boundary.
        var w = new GameWorld(step: 1f);
        var checker = w.World.CreateNode("checker").AddComponent<BackgroundChecker>();
        w.Runner.Seconds(2);
        return (w, checker);
    }
}
