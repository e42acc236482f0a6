/*
 * Checks how the table scene places its columns and two seat views at two screen shapes. The
 * theory starts a server and a five-seat device of the given size, runs one frame, then compares
 * positions with fixed numbers. The nested comparer absorbs small rounding differences.
 */
using System.Numerics;
using Brindlecap.Automation;
using Brindlecap.Engine.Ui;
using Brindlecap.Game.table;

namespace Brindlecap.Game.Tests.table;

public sealed class TallScreenTests
{
    /// <summary>
    /// 1080 / 540 is 2 and takes the tall layout; 960 / 540 is about 1.78 and keeps the wide one.
    /// </summary>
    [Theory]
    [InlineData(540, 1080, true)]
    [InlineData(540, 960, false)]
    public void Screens_twice_as_tall_as_wide_bring_the_columns_and_the_two_top_seats_in(int width, int height, bool tall)
    {
        using var server = new TableServer();
        using var device = new TableDevice(new TableDeviceOptions { Name = "tall", Port = server.Host.Port, Seats = 5, Width = width, Height = height });
        device.Frame();
        var table = device.Table!;

        float[] expected = tall ? [-1.9f, -0.6f, 0.69f, 2f] : [-2.06f, -0.69f, 0.69f, 2.06f];
        Assert.Equal(expected, table.Columns.Select(c => MathF.Round(c.Position.X, 2)));
        // The seat views are measured on screen, so their centres pass through the camera to be
        // compared in world units.
        var tops = new[] { table.sceneViews[2], table.sceneViews[3] }
            .Select(v => device.World.Camera.ScreenToWorldPoint(UiLayout.Measure(v.view).Rect.Centre)).ToArray();
        if (tall)
        {
            Assert.Equal(new Vector2(-1.8f, 4.3f), tops[0], new Tolerance());
            Assert.Equal(new Vector2(1.8f, 4.3f), tops[1], new Tolerance());
        }
        else
            Assert.NotEqual(4.3f, tops[0].Y, 0.05f);
    }

    private sealed class Tolerance : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 0.02f;

        /// <summary>
        /// Points that count as equal must share a hash code; a constant guarantees that.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
