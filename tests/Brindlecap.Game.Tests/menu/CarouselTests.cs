/*
 * Tests three swipe components with simulated pointer input in a headless world. Row builds a
 * canvas holding one component and its items, Drag plays a press, its moves and a release frame by
 * frame, and Settle lets the animation finish before positions are read. Positions run negative as
 * the row moves left, and the expected offsets equal the widths of the items passed plus 30 for
 * each.
 */
using System.Numerics;
using Brindlecap.Engine.Backends.Headless;
using Brindlecap.Engine.Scene;
using Brindlecap.Game.content;
using Brindlecap.Game.menu;

namespace Brindlecap.Game.Tests.menu;

/// <summary>The swipe components on a 1080×1920 window, where one reference unit is one pixel.</summary>
public sealed class CarouselTests
{
    /// <summary>
    /// Half of the 1920-pixel height, so drags run through the middle of the centred, 400-high
    /// carousel.
    /// </summary>
    private const float Y = 960;

    private static (HeadlessRunner Runner, T Component) Row<T>(float[] widths, Action<T, Node[]>? init = null) where T : Engine.Scene.Component, new()
    {
        var runner = new HeadlessRunner(new HeadlessOptions { Width = 1080, Height = 1920 });
        var canvas = UiKit.Canvas(runner.World);
        var host = UiKit.Rect(canvas, "carousel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1080, 400));
        var items = widths.Select((w, i) => UiKit.Rect(host, "item" + i, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(w, 300))).ToArray();
        // init runs inside AddComponent, so the items are assigned before the component's first
        // frame.
        var component = host.AddComponent<T>(c => init?.Invoke(c, items));
        runner.Frame();
        return (runner, component);
    }

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> over <paramref name="frames"/> frames, then releases unless told to hold.</summary>
    private static void Drag(HeadlessRunner runner, float from, float to, int frames, bool release = true)
    {
        var input = runner.World.Input;
        // Steps the world directly after setting the pointer, so that frame sees exactly this
        // position and button state.
        void Frame(float x, bool held)
        {
            input.BeginFrame(new Vector2(x, Y), held);
            runner.World.Step(runner.Step);
        }
        Frame(from, true);
        // Moves in equal steps that end exactly on the target: 700 to 600 over 5 frames gives 680,
        // 660, 640, 620 and 600.
        for (var i = 1; i <= frames; i++)
            Frame(from + (to - from) * i / frames, true);
        if (release)
            Frame(to, false);
    }

    private static void Settle(HeadlessRunner runner)
    {
        // Parks the released pointer in a corner, away from the carousel, while 0.6 seconds pass
        // for the snap to finish.
        runner.World.Input.BeginFrame(new Vector2(5, 5), false);
        runner.Seconds(0.6f);
    }

    [Fact]
    public void Carousel_swipes_forward_to_the_last_item_and_no_further_and_back_from_the_first_stays()
    {
        var (runner, c) = Row<Carousel>([200, 300, 250], (c, items) => c.Elements = items);
        Drag(runner, 700, 600, 5);
        Settle(runner);
        Assert.Equal(1, c.Current);
        Drag(runner, 700, 600, 5);
        Settle(runner);
        Assert.Equal(2, c.Current);
        // Two items have been passed: 200 + 30 + 300 + 30 = 560. The third swipe has nowhere to go
        // and must leave this value unchanged.
        Assert.Equal(-560f, c.position, 0.5f);
        Drag(runner, 700, 600, 5);
        Settle(runner);
        Assert.Equal(2, c.Current);
        Assert.Equal(-560f, c.position, 0.5f);
        Assert.True(c.Elements[2].LocalScale.X > 0.95f && c.Elements[0].LocalScale.X < 0.75f);

        var (back, b) = Row<Carousel>([200, 300, 250], (c, items) => c.Elements = items);
        Drag(back, 500, 600, 5);
        Settle(back);
        Assert.Equal(0, b.Current);
        Assert.Equal(0f, b.position, 0.5f);
    }

    [Fact]
    public void Carousel_follows_a_short_drag_and_returns_when_released()
    {
        var (runner, c) = Row<Carousel>([200, 300, 250], (c, items) => c.Elements = items);
        // The pointer stays down, so the row should sit exactly the 20 pixels it was dragged.
        Drag(runner, 540, 560, 4, release: false);
        Assert.Equal(20f, c.position, 0.5f);
        // Releases at the spot where the drag stopped, so the release itself adds no movement.
        runner.World.Input.BeginFrame(new Vector2(560, Y), false);
        runner.World.Step(runner.Step);
        Settle(runner);
        Assert.Equal(0f, c.position, 0.5f);
        Assert.Equal(0, c.Current);
    }

    [Fact]
    public void Carousel2_ignores_a_slow_drag_and_turns_on_a_flick()
    {
        var (runner, c) = Row<Carousel2>([200, 300, 250], (c, items) => c.Elements = items);
        // 240 pixels over 12 frames is 20 per frame and counts as slow. The next drag is shorter,
        // at 100 pixels, but covers them in one frame and turns the item.
        Drag(runner, 800, 560, 12);
        Settle(runner);
        Assert.Equal(0, c.Current);
        Drag(runner, 800, 700, 1);
        Settle(runner);
        Assert.Equal(1, c.Current);
        Assert.Equal(-230f, c.position, 0.5f);
    }

    [Fact]
    public void Welcome_pages_turn_one_page_per_swipe_and_stop_at_both_ends()
    {
        var (runner, pager) = Row<CreateProfile>([600, 600, 600], (c, items) =>
        {
            c.introImages = items;
            c.cartoonWindow = c.node;
            // Narrows the window to the width of one page, so a page turn is 600 + 30 = 630.
            c.node.GetComponent<Engine.Ui.UiRect>()!.size = new Vector2(600, 400);
        });
        Drag(runner, 600, 650, 5);
        Settle(runner);
        Assert.Equal(0, pager.Page);
        Drag(runner, 600, 500, 5);
        Settle(runner);
        Assert.Equal(1, pager.Page);
        Assert.Equal(-630f, pager.screenPosition, 0.5f);
        Drag(runner, 600, 500, 5);
        Settle(runner);
        Drag(runner, 600, 500, 5);
        Settle(runner);
        Assert.Equal(2, pager.Page);
        Assert.Equal(-1260f, pager.screenPosition, 0.5f);
        // The current page is opaque and its neighbour half transparent.
        Assert.Equal(255, pager.introImages[2].Tint.A);
        Assert.Equal(128, pager.introImages[1].Tint.A);
    }
}
