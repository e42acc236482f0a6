using System.Numerics;
using System.Runtime.CompilerServices;
using Brindlecap.Engine.Input;
using Brindlecap.Engine.Scene;

namespace Brindlecap.Engine.Ui;

/// <summary>
/// Hands the pointer to the topmost button of the topmost canvas, and the keyboard to the focused button.
/// While a modal panel is open only the front one is drawn and takes input.
/// </summary>
public static class UiEvents
{
    private static readonly ConditionalWeakTable<World, UiState> States = [];

    internal static UiState StateOf(World world) => States.GetValue(world, _ => new UiState());

    /// <summary>
    /// UI nodes in drawing order (first drawn first): every canvas by its order without the modal panels,
    /// then the front modal panel over all of them.
    /// </summary>
    public static IEnumerable<Node> DrawOrder(World world)
    {
        var front = StateOf(world).Front(world);
        foreach (var canvas in world.FindObjectsOfType<Canvas>().OrderBy(c => c.sortingOrder).ToList())
            foreach (var n in Walk(canvas.node, skipModals: true))
                yield return n;
        if (front != null)
            foreach (var n in Walk(front.node, skipModals: false))
                yield return n;
    }

    /// <summary>The modal panel in front, or null when none is open.</summary>
    public static ModalPanel? FrontModal(World world) => StateOf(world).Front(world);

    /// <summary>True while a modal panel is open: nothing behind it may take a touch.</summary>
    public static bool ModalOpen(World world) => FrontModal(world) != null;

    /// <summary>True when the pointer is over a UI element that catches it, or anywhere while a modal panel is open.</summary>
    public static bool IsPointerOverUi(World world) => ModalOpen(world) || HitTarget(world, world.Input.mousePosition) != null;

    /// <summary>
    /// The button under the pointer that a click would press, worked out at most once a frame and only when
    /// something asks (the window's renderer), so headless runs never pay for the hit test.
    /// </summary>
    public static Button? Hovered(World world)
    {
        var state = StateOf(world);
        if (state.HoverFrame != world.Time.frameCount)
        {
            state.HoverFrame = world.Time.frameCount;
            state.Hovered = TopButton(world, world.Input.mousePosition);
        }
        return state.Hovered;
    }

    /// <summary>The button the keyboard would press, or null.</summary>
    public static Button? Focused(World world) => Valid(world, StateOf(world).Focused);

    /// <summary>Moves the keyboard focus to a button (or clears it with null).</summary>
    public static void Focus(World world, Button? button) => StateOf(world).Focused = button;

    /// <summary>The topmost node under the point that catches the pointer (a panel, image or button).</summary>
    public static Node? HitTarget(World world, Vector2 point)
    {
        Node? hit = null;
        foreach (var n in Scope(world))
        {
            var catches = n.GetComponent<Button>() != null || n.GetComponent<Panel>() is { raycastTarget: true }
                || n.GetComponent<UiImage>() is { raycastTarget: true };
            if (catches && UiLayout.Measure(n).Rect.Contains(point))
                hit = n;
        }
        return hit;
    }

    /// <summary>Buttons that Tab moves through, in drawing order: those of the front modal, or all when none is open.</summary>
    public static IReadOnlyList<Button> Focusable(World world) =>
        Scope(world).Select(n => n.GetComponent<Button>()).OfType<Button>()
            .Where(b => b is { interactable: true, isActiveAndEnabled: true } && Enabled(b.node)).ToList();

    internal static void Dispatch(World world)
    {
        var input = world.Input;
        var state = StateOf(world);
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
        if (state.Focused == null && (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space)) && FrontModal(world) != null)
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

    private static Button? TopButton(World world, Vector2 point) =>
        HitTarget(world, point)?.GetComponent<Button>() is { interactable: true } b ? b : null;

    private static IEnumerable<Node> Walk(Node n, bool skipModals)
    {
        if (!n.activeInHierarchy || (skipModals && n.GetComponent<ModalPanel>() is { enabled: true }))
            yield break;
        yield return n;
        foreach (var c in n.Children.ToArray())
            foreach (var d in Walk(c, skipModals))
                yield return d;
    }
}
