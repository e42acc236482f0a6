using System.Numerics;
using Brindlecap.Engine.Scene;
using Brindlecap.Engine.Ui;

namespace Brindlecap.Game.menu;

/// <summary>
/// What both carousels share: a row of items laid out from <see cref="position"/>, a swipe longer than the
/// threshold moving the current item by one, the third-of-a-second easing and the scale of the current item.
/// Distances are in the canvas's reference units.
/// </summary>
public abstract class CarouselBase : Component
{
    public Node[] Elements = [];
    public float ScaleMin = 0.7f;
    public float ScaleMax = 1f;
    public Vector2 Spacing = new(30, 0);
    public int SwipeThreshold = 30;
    public int currentSelection = 1;
    public bool moveRight;
    public bool processInput;
    public float time;
    public float position;
    public float lastPosition;
    public float offset;
    public float positionDelta;

    public bool UserInteractionEnabled { get; set; }

    public float ScrollDelta => Math.Abs(positionDelta);

    /// <summary>The current item: <see cref="currentSelection"/> − 1 after a forward swipe, else <see cref="currentSelection"/>.</summary>
    public int Current => moveRight ? currentSelection - 1 : currentSelection;

    protected void StartRow()
    {
        currentSelection = 0;
        moveRight = false;
        for (var i = 1; i < Elements.Length; i++)
            Elements[i].LocalScale = new Vector3(ScaleMin, ScaleMin, 1);
        Layout();
        // The current item stays 0: with moveRight set, currentSelection counts one past it.
        currentSelection = 1;
        moveRight = true;
    }

    /// <summary>The easing towards the current item, once a frame before the input step.</summary>
    protected void Ease()
    {
        time += Time.deltaTime;
        if (time < 0.333f)
        {
            position = float.Lerp(lastPosition, -offset, 3 * time);
            lastPosition = position;
        }
    }

    /// <summary>The swipe test and the layout, once a frame after the input step.</summary>
    protected void Step()
    {
        if (Math.Abs(positionDelta) > SwipeThreshold && processInput)
        {
            processInput = false;
            lastPosition = position;
            if (currentSelection == Elements.Length && positionDelta < 0)
                time = 0;
            else
                SwipeDidEnd();
        }
        Layout();
    }

    private void SwipeDidEnd()
    {
        lastPosition = position;
        var k = Current;
        time = 0;
        if (positionDelta > 0)
        {
            k = Math.Max(k - 1, 0);
            moveRight = false;
            currentSelection = k;
        }
        else
        {
            k = Math.Min(k + 1, Elements.Length - 1);
            moveRight = true;
            currentSelection = k + 1;
        }
        offset = OffsetOf(k);
    }

    /// <summary>Distance from the row's origin to item <paramref name="k"/>.</summary>
    public float OffsetOf(int k)
    {
        var sum = 0f;
        for (var j = 0; j < k && j < Elements.Length; j++)
            sum += Width(Elements[j]) + Spacing.X;
        return sum;
    }

    protected void Layout()
    {
        var x = position;
        var k = Current;
        var t = Math.Clamp(5 * Time.deltaTime, 0f, 1f);
        var bounds = UiLayout.Measure(node).Rect;
        for (var i = 0; i < Elements.Length; i++)
        {
            var e = Elements[i];
            e.LocalPosition = e.LocalPosition with { X = x };
            var target = i == k ? ScaleMax : ScaleMin;
            var s = float.Lerp(e.LocalScale.X, target, t);
            e.LocalScale = new Vector3(s, s, 1);
            // Only items wholly inside the carousel's own rectangle are drawn, so the row never spills off the screen.
            var r = UiLayout.Measure(e).Rect;
            e.SetActive(r.X >= bounds.X - 0.5f && r.X + r.W <= bounds.X + bounds.W + 0.5f);
            x += Width(e) + Spacing.X;
        }
    }

    private static float Width(Node n) => n.GetComponent<UiRect>()?.size.X ?? 0f;

    /// <summary>The pointer's x in reference units of this carousel's canvas.</summary>
    protected float PointerX()
    {
        var scale = UiLayout.Measure(node).Scale;
        return World.Input.mousePosition.X / (scale > 0 ? scale : 1f);
    }

    protected bool PointerInside() => UiLayout.Measure(node).Rect.Contains(World.Input.mousePosition);
}
