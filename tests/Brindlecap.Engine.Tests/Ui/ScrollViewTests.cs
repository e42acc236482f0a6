/*
 * Takes a ScrollView through one long drag and then shrinks its content. The steps build on each
 * other: the pointer stays held from the first press until the release, and offsets are measured
 * from that press. Pointer plays one frame per call, and the event handlers record what the view
 * reports.
 */
using System.Numerics;
using Brindlecap.Engine.Backends.Headless;
using Brindlecap.Engine.Scene;
using Brindlecap.Engine.Ui;

namespace Brindlecap.Engine.Tests.Ui;

public sealed class ScrollViewTests
{
    [Fact]
    public void DraggingMovesTheContentWithinItsRangeAndReportsTheBottomAndTheEndOfTheDrag()
    {
        var run = new HeadlessRunner();
        var world = run.World;
        var canvas = world.CreateNode("canvas");
        canvas.AddComponent<Canvas>();
        var viewport = world.CreateNode("list", canvas);
        viewport.AddComponent<UiRect>(r => r.size = new Vector2(400, 400));
        var content = world.CreateNode("content", viewport);
        content.AddComponent<UiRect>(r =>
        {
            // Anchor and pivot both sit at the top edge, so the content's local Y equals the
            // distance scrolled.
            r.anchor = new Vector2(0.5f, 1f);
            r.pivot = new Vector2(0.5f, 1f);
            r.size = new Vector2(400, 1000);
        });
        var view = viewport.AddComponent<ScrollView>(s => s.content = content);
        var positions = new List<float>();
        var ends = 0;
        view.onValueChanged += p => positions.Add(p.Y);
        view.onEndDrag += () => ends++;

        // The canvas maps 1080 × 1920 units onto 540 × 960 pixels, so one pixel is two units.
        var centre = UiLayout.Measure(viewport).Rect.Centre;
        Pointer(world, centre, held: true);
        // A drag of 150 pixels is 300 units, well within the range of 1000 - 400 = 600.
        Pointer(world, centre - new Vector2(0, 150), held: true);
        Assert.Equal(300f, view.offset);
        Assert.Equal(300f, content.LocalPosition.Y);
        // 900 pixels would be 1800 units, so the offset stops at 600. The normalized position runs
        // from 1 at the top to 0 at the bottom.
        Pointer(world, centre - new Vector2(0, 900), held: true);
        Assert.Equal(600f, view.offset);
        Assert.Equal(0f, positions[^1]);
        Pointer(world, centre - new Vector2(0, 900), held: false);
        Assert.Equal(1, ends);

        // Content that shrinks below its viewport goes back to the top.
        content.GetComponent<UiRect>()!.size = new Vector2(400, 100);
        // The view corrects its offset during a step, so a frame must run after the resize even
        // with nothing held.
        Pointer(world, Vector2.Zero, held: false);
        Assert.Equal(0f, view.offset);
        Assert.Equal(1f, view.normalizedPosition.Y);
    }

    private static void Pointer(World world, Vector2 at, bool held)
    {
        world.Input.BeginFrame(at, held);
        world.Step(1f / 60f);
    }
}
