using System.Numerics;

namespace Brindlecap.Engine.Input;

/// <summary>Keys the game listens to.</summary>
public enum Key
{
    Escape,
    Enter,
    Backspace,
    Space,
    Tab,
    Left,
    Right,
    Up,
    Down,
    Digit1,
    Digit2,
    Digit3,
    Digit4,
}

/// <summary>
/// The mouse as a touch pointer, plus the back key. The backend fills in each frame's state before the
/// frame runs; the game reads it.
/// </summary>
public sealed class PointerInput
{
    private readonly HashSet<Key> _keysDown = [];
    private bool _wasHeld;

    /// <summary>Pointer position in screen pixels (origin top-left).</summary>
    public Vector2 mousePosition { get; private set; }

    public bool Held { get; private set; }
    public bool PressedThisFrame { get; private set; }
    public bool ReleasedThisFrame { get; private set; }

    /// <summary>Where the current or last press began.</summary>
    public Vector2 PressPosition { get; private set; }

    /// <summary>Text typed this frame, for input fields.</summary>
    public string TypedText { get; private set; } = "";

    public float WheelDelta { get; private set; }

    public bool GetMouseButtonDown(int button) => button == 0 && PressedThisFrame;
    public bool GetMouseButton(int button) => button == 0 && Held;
    public bool GetMouseButtonUp(int button) => button == 0 && ReleasedThisFrame;
    public bool GetKeyDown(Key key) => _keysDown.Contains(key);

    /// <summary>True while Shift is held (Shift+Tab moves the focus backwards).</summary>
    public bool ShiftHeld { get; private set; }

    /// <summary>Takes a key press for one handler, so a second handler in the same frame does not act on it too.</summary>
    public bool ConsumeKey(Key key) => _keysDown.Remove(key);

    /// <summary>
    /// Sets the state for the coming frame. <paramref name="pressed"/> and <paramref name="released"/> report
    /// edges the backend saw between frames, so a click shorter than a frame still presses and releases.
    /// </summary>
    public void BeginFrame(Vector2 position, bool held, IEnumerable<Key>? keysDown = null, string typed = "", float wheel = 0f,
        bool pressed = false, bool released = false, bool shift = false)
    {
        mousePosition = position;
        PressedThisFrame = pressed || (held && !_wasHeld);
        ReleasedThisFrame = released || (!held && _wasHeld);
        // A press that came and went inside one frame is released in that same frame.
        if (PressedThisFrame && !held)
            ReleasedThisFrame = true;
        ShiftHeld = shift;
        if (PressedThisFrame)
            PressPosition = position;
        Held = held;
        _wasHeld = held;
        _keysDown.Clear();
        if (keysDown is IReadOnlyCollection<Key> { Count: 0 })
            keysDown = null;
        if (keysDown != null)
            _keysDown.UnionWith(keysDown);
        TypedText = typed;
        WheelDelta = wheel;
    }
}
