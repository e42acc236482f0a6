using System.Numerics;
using Brindlecap.Engine.Scene;

namespace Brindlecap.Engine.Ui;

/// <summary>Hands the pointer to the topmost button of the topmost canvas.</summary>
public static class UiEvents
{
    /// <summary>UI nodes of every canvas in drawing order (first drawn first).</summary>
    public static IEnumerable<Node> DrawOrder(World world) =>
        world.FindObjectsOfType<Canvas>()
            .OrderBy(c => c.sortingOrder)
            .SelectMany(c => Walk(c.node));

    public static bool IsPointerOverUi(World world) => HitTarget(world, world.Input.mousePosition) != null;

    /// <summary>The topmost node under the point that catches the pointer (a panel, image or button).</summary>
    public static Node? HitTarget(World world, Vector2 point)
    {
        Node? hit = null;
        foreach (var n in DrawOrder(world))
        {
            var catches = n.GetComponent<Button>() != null || n.GetComponent<Panel>() is { raycastTarget: true }
                || n.GetComponent<UiImage>() is { raycastTarget: true };
            if (catches && UiLayout.Measure(n).Rect.Contains(point))
                hit = n;
        }
        return hit;
    }

    internal static void Dispatch(World world)
    {
        var input = world.Input;
        if (input.PressedThisFrame)
        {
            foreach (var b in world.FindObjectsOfType<Button>())
                b.Pressed = false;
            if (TopButton(world, input.mousePosition) is { } pressed)
                pressed.Pressed = true;
        }
        if (!input.ReleasedThisFrame)
            return;
        var released = TopButton(world, input.mousePosition);
        foreach (var b in world.FindObjectsOfType<Button>().ToArray())
        {
            if (b.Pressed && b == released)
                b.Click();
            b.Pressed = false;
        }
    }

    private static Button? TopButton(World world, Vector2 point) =>
        HitTarget(world, point)?.GetComponent<Button>() is { interactable: true } b ? b : null;

    private static IEnumerable<Node> Walk(Node n)
    {
        if (!n.activeInHierarchy)
            yield break;
        yield return n;
        foreach (var c in n.Children.ToArray())
            foreach (var d in Walk(c))
                yield return d;
    }
}
