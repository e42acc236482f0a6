using System.Numerics;
using Brindlecap.Engine.Scene;

namespace Brindlecap.Engine.Ui;

/// <summary>
/// A vertical scroll view: its node's rectangle is the viewport, <see cref="content"/> (a child anchored at the
/// top) moves under it by dragging or the mouse wheel, and the renderer clips the content to the viewport.
/// </summary>
public sealed class ScrollView : Component
{
    private bool _dragging;
    private float _lastY;
    private float _offset;

    /// <summary>The moving child whose height decides how far it scrolls.</summary>
    public Node? content { get; set; }

    /// <summary>Reference units one wheel notch moves.</summary>
    public float wheelStep { get; set; } = 120f;

    /// <summary>How far the content is scrolled from its top, in reference units.</summary>
    public float offset => _offset;

    /// <summary>0 at the bottom, 1 at the top, as scroll positions are read.</summary>
    public Vector2 normalizedPosition => new(0, MaxOffset <= 0 ? 1 : 1 - _offset / MaxOffset);

    /// <summary>Called with <see cref="normalizedPosition"/> whenever the content moves.</summary>
    public event Action<Vector2>? onValueChanged;

    /// <summary>Called when a drag of the content ends.</summary>
    public event Action? onEndDrag;

    private float MaxOffset
    {
        get
        {
            if (content?.GetComponent<UiRect>() is not { } c || node.GetComponent<UiRect>() is not { } viewport)
                return 0;
            return MathF.Max(0, c.size.Y - viewport.size.Y);
        }
    }

    /// <summary>Moves the content to <paramref name="value"/> units from its top, within its range.</summary>
    public void ScrollTo(float value)
    {
        var clamped = Math.Clamp(value, 0, MaxOffset);
        if (content != null)
            content.LocalPosition = content.LocalPosition with { Y = clamped };
        if (clamped == _offset)
            return;
        _offset = clamped;
        onValueChanged?.Invoke(normalizedPosition);
    }

    public override void Update()
    {
        var input = World.Input;
        var (rect, scale) = UiLayout.Measure(node);
        if (input.PressedThisFrame && rect.Contains(input.mousePosition))
        {
            _dragging = true;
            _lastY = input.mousePosition.Y;
        }
        if (_dragging && input.Held && scale > 0)
        {
            ScrollTo(_offset + (_lastY - input.mousePosition.Y) / scale);
            _lastY = input.mousePosition.Y;
        }
        if (_dragging && !input.Held)
        {
            _dragging = false;
            onEndDrag?.Invoke();
        }
        if (input.WheelDelta != 0 && rect.Contains(input.mousePosition))
            ScrollTo(_offset - input.WheelDelta * wheelStep);
        else if (_offset > MaxOffset)
            ScrollTo(MaxOffset);
    }

    /// <summary>The viewport rectangle that clips <paramref name="n"/>, when it lies inside a scroll view's content.</summary>
    public static ScreenRect? ClipOf(Node n)
    {
        for (var p = n.Parent; p != null; p = p.Parent)
            if (p.GetComponent<ScrollView>() is { } view)
                return UiLayout.Measure(view.node).Rect;
        return null;
    }
}
