using Brindlecap.Engine.Scene;

namespace Brindlecap.Engine.Ui;

/// <summary>Works out where UI nodes stand on the screen.</summary>
public static class UiLayout
{
    /// <summary>The canvas a UI node belongs to, or null when it is not under one.</summary>
    public static Canvas? CanvasOf(Node node)
    {
        for (var n = node; n != null; n = n.Parent)
            if (n.GetComponent<Canvas>() is { } c)
                return c;
        return null;
    }

    /// <summary>The node's rectangle in screen pixels and the pixel size of one reference unit.</summary>
    public static (ScreenRect Rect, float Scale) Measure(Node node)
    {
        if (node.GetComponent<Canvas>() is { } canvas)
            return (canvas.Bounds, canvas.ScaleFactor);
        if (node.Parent == null)
            return (new ScreenRect(0, 0, node.World.Screen.width, node.World.Screen.height), 1f);
        var (p, s) = Measure(node.Parent);
        var scale = node.LocalScale;
        var rect = node.GetComponent<UiRect>();
        if (rect == null)
            return (p with { X = p.X + node.LocalPosition.X * s, Y = p.Y - node.LocalPosition.Y * s }, s * scale.Y);
        if (rect.stretch)
        {
            var m = rect.margins * s;
            return (new ScreenRect(p.X + m.X, p.Y + m.Y, p.W - m.X - m.Z, p.H - m.Y - m.W), s * scale.Y);
        }
        var ax = p.X + rect.anchor.X * p.W + node.LocalPosition.X * s;
        var ay = p.Y + (1 - rect.anchor.Y) * p.H - node.LocalPosition.Y * s;
        var w = rect.size.X * s * scale.X;
        var h = rect.size.Y * s * scale.Y;
        return (new ScreenRect(ax - rect.pivot.X * w, ay - (1 - rect.pivot.Y) * h, w, h), s * scale.Y);
    }
}
