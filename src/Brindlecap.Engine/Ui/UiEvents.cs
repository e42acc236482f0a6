using System.Numerics;
using Brindlecap.Engine.Input;
using Brindlecap.Engine.Scene;

namespace Brindlecap.Engine.Ui;

/// <summary>
/// Hands the pointer to the topmost button of the topmost canvas, and the keyboard to the focused button.
/// While a modal panel is open only the front one is drawn and takes input.
/// </summary>
public static class UiEvents
{
    private static readonly Comparison<Canvas> BySortingOrder = (a, b) => a.sortingOrder.CompareTo(b.sortingOrder);

    [ThreadStatic]
    private static List<int>? _catchers;

    [ThreadStatic]
    private static List<Node>? _frontCatchers;

    [ThreadStatic]
    private static List<Canvas>? _canvases;

    internal static UiState StateOf(World world) => world.Ui;

    /// <summary>
    /// UI nodes in drawing order (first drawn first): every canvas by its order without the modal panels,
    /// then the front modal panel over all of them.
    /// </summary>
    public static IReadOnlyList<Node> DrawOrder(World world)
    {
        var nodes = new List<Node>();
        CollectDrawOrder(world, nodes);
        return nodes;
    }

    /// <summary>Fills <paramref name="nodes"/> (cleared first) with <see cref="DrawOrder"/>, for a caller that keeps one list across frames.</summary>
    public static void CollectDrawOrder(World world, List<Node> nodes)
    {
        nodes.Clear();
        var front = StateOf(world).Front(world);
        var canvases = _drawCanvases ??= [];
        try
        {
            AddShownCanvases(world, canvases);
            foreach (var canvas in canvases)
                AddWalk(canvas.node, skipModals: true, nodes);
        }
        finally
        {
            canvases.Clear();
        }
        if (front != null)
            AddWalk(front.node, skipModals: false, nodes);
    }

    [ThreadStatic]
    private static List<Canvas>? _drawCanvases;

    /// <summary>The shown canvases in drawing order: by sorting order, those of one order in the order they were added.</summary>
    private static void AddShownCanvases(World world, List<Canvas> canvases)
    {
        foreach (var c in world.ComponentsOf(typeof(Canvas)))
            if (!c.Destroyed && c.node.activeInHierarchy)
                canvases.Add((Canvas)c);
        for (var i = 1; i < canvases.Count; i++)
            for (var k = i; k > 0 && BySortingOrder(canvases[k - 1], canvases[k]) > 0; k--)
                (canvases[k - 1], canvases[k]) = (canvases[k], canvases[k - 1]);
    }

    /// <summary>The modal panel in front, or null when none is open.</summary>
    public static ModalPanel? FrontModal(World world) => StateOf(world).Front(world);

    /// <summary>True while a modal panel is open: nothing behind it may take a touch.</summary>
    public static bool ModalOpen(World world) => FrontModal(world) != null;

    /// <summary>True when the pointer is over a UI element that catches it, or anywhere while a modal panel is open.</summary>
    public static bool IsPointerOverUi(World world) => ModalOpen(world) || HitTarget(world, world.Input.mousePosition) != null;

    /// <summary>The button the keyboard would press, or null.</summary>
    public static Button? Focused(World world) => Valid(world, StateOf(world).Focused);

    /// <summary>Moves the keyboard focus to a button (or clears it with null).</summary>
    public static void Focus(World world, Button? button) => StateOf(world).Focused = button;

    /// <summary>The topmost node under the point that catches the pointer (a panel, image or button).</summary>
    /// <remarks>
    /// The last catching node in <see cref="DrawOrder"/> whose rectangle holds the point; searched from the top down
    /// over the flattened canvases, so only shown catchers are measured and the search stops at the first hit.
    /// </remarks>
    public static Node? HitTarget(World world, Vector2 point) =>
        FrontModal(world) is { } front ? HitInModal(front, point) : HitInCanvases(world, point);

    private static Node? HitInModal(ModalPanel front, Vector2 point)
    {
        var nodes = _frontCatchers ??= [];
        try
        {
            CollectCatchers(front.node, nodes);
            for (var i = nodes.Count - 1; i >= 0; i--)
                if (UiLayout.Measure(nodes[i]).Rect.Contains(point))
                    return nodes[i];
            return null;
        }
        finally
        {
            nodes.Clear();
        }
    }

    private static Node? HitInCanvases(World world, Vector2 point)
    {
        var canvases = _canvases ??= [];
        var catchers = _catchers ??= [];
        try
        {
            AddShownCanvases(world, canvases);
            for (var ci = canvases.Count - 1; ci >= 0; ci--)
            {
                var entries = world.Ui.Tree.Of(world, canvases[ci]);
                catchers.Clear();
                for (var i = 0; i < entries.Count;)
                {
                    var e = entries[i];
                    var shown = i == 0 ? e.Node.activeInHierarchy : e.Node.activeSelf && !e.Node.IsDestroyed;
                    if (!shown || e.Modal is { enabled: true })
                    {
                        i = e.End;
                        continue;
                    }
                    if (e.Catches)
                        catchers.Add(i);
                    i++;
                }
                for (var k = catchers.Count - 1; k >= 0; k--)
                {
                    var n = entries[catchers[k]].Node;
                    if (UiLayout.Measure(n).Rect.Contains(point))
                        return n;
                }
            }
            return null;
        }
        finally
        {
            canvases.Clear();
            catchers.Clear();
        }
    }

    private static void CollectCatchers(Node n, List<Node> nodes)
    {
        if (!n.activeInHierarchy)
            return;
        if (n.GetComponent<Button>() != null || n.GetComponent<Panel>() is { raycastTarget: true } || n.GetComponent<UiImage>() is { raycastTarget: true })
            nodes.Add(n);
        foreach (var c in n.Children)
            CollectCatchers(c, nodes);
    }

    /// <summary>Buttons that Tab moves through, in drawing order: those of the front modal, or all when none is open.</summary>
    public static IReadOnlyList<Button> Focusable(World world) =>
        Scope(world).Select(n => n.GetComponent<Button>()).OfType<Button>()
            .Where(b => b is { interactable: true, isActiveAndEnabled: true } && Enabled(b.node)).ToList();

    internal static void Dispatch(World world)
    {
        var input = world.Input;
        var state = StateOf(world);
        // Hover is worked out only when drawing asks; the modal order is still read as the frame's input starts.
        state.HoverPoint = input.mousePosition;
        state.Front(world);
        DispatchKeys(world, state);
        if (input.PressedThisFrame)
        {
            state.Focused = null;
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

    private static void DispatchKeys(World world, UiState state)
    {
        var input = world.Input;
        state.Focused = Valid(world, state.Focused);
        // A text box with the focus takes the space bar as a character, never as a press of a button.
        var field = world.FindObjectsOfType<InputField>().FirstOrDefault(f => f.isFocused && f.isActiveAndEnabled);
        if (field != null)
            input.ConsumeKey(Key.Space);
        // Enter in it submits what was typed, unless Tab has moved the keyboard to a button on purpose.
        if (field != null && state.Focused == null && input.ConsumeKey(Key.Enter))
            Valid(world, field.submit)?.Click();
        if (input.GetKeyDown(Key.Tab))
        {
            input.ConsumeKey(Key.Tab);
            var buttons = Focusable(world);
            if (buttons.Count > 0)
            {
                var at = state.Focused is { } f ? IndexOf(buttons, f) : -1;
                var step = input.ShiftHeld ? -1 : 1;
                var next = at < 0 ? (step > 0 ? 0 : buttons.Count - 1) : (at + step + buttons.Count) % buttons.Count;
                state.Focused = buttons[next];
            }
        }
        if (state.Focused == null && FrontModal(world) != null && (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space)))
        {
            // In a panel with one button Enter answers it; with more it first shows which one it would press.
            var buttons = Focusable(world);
            if (buttons.Count > 1)
            {
                input.ConsumeKey(Key.Enter);
                input.ConsumeKey(Key.Space);
                state.Focused = buttons[0];
                return;
            }
            state.Focused = buttons.Count == 1 ? buttons[0] : null;
        }
        if (state.Focused is not { } focused)
            return;
        var enter = input.ConsumeKey(Key.Enter);
        var space = input.ConsumeKey(Key.Space);
        if (enter || space)
            focused.Click();
    }

    private static int IndexOf(IReadOnlyList<Button> buttons, Button b)
    {
        for (var i = 0; i < buttons.Count; i++)
            if (buttons[i] == b)
                return i;
        return -1;
    }

    /// <summary>The button itself while it can still take the keyboard: visible, clickable and not behind a modal panel.</summary>
    private static Button? Valid(World world, Button? b)
    {
        if (b is not { interactable: true, isActiveAndEnabled: true } || b.Destroyed || !Enabled(b.node))
            return null;
        return FrontModal(world) is { } front && !IsInside(b.node, front.node) ? null : b;
    }

    private static bool Enabled(Node n)
    {
        for (var p = n; p != null; p = p.Parent)
            if (p.GetComponent<Button>() is { interactable: false })
                return false;
        return true;
    }

    private static bool IsInside(Node n, Node root)
    {
        for (var p = n; p != null; p = p.Parent)
            if (p == root)
                return true;
        return false;
    }

    private static IEnumerable<Node> Scope(World world) =>
        FrontModal(world) is { } front ? Walk(front.node, skipModals: false) : DrawOrder(world);

    private static List<Node> Walk(Node n, bool skipModals)
    {
        var nodes = new List<Node>();
        AddWalk(n, skipModals, nodes);
        return nodes;
    }

    internal static Button? TopButton(World world, Vector2 point) =>
        HitTarget(world, point)?.GetComponent<Button>() is { interactable: true } b ? b : null;

    private static void AddWalk(Node n, bool skipModals, List<Node> nodes)
    {
        if (!n.activeInHierarchy || (skipModals && n.GetComponent<ModalPanel>() is { enabled: true }))
            return;
        nodes.Add(n);
        // Indexed: a foreach over the read-only list would allocate an enumerator per node.
        var children = n.Children;
        for (var i = 0; i < children.Count; i++)
            AddWalk(children[i], skipModals, nodes);
    }
}
