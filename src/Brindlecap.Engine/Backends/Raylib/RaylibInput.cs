/*
 * Polls the window library once per pass of the host's loop, before the world steps, and hands the
 * result to the world's input in a single BeginFrame call. Keys and text are gathered separately,
 * so typing "1" can yield both Digit1 and the character.
 */
using System.Text;
using Brindlecap.Engine.Input;
using Brindlecap.Engine.Scene;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Brindlecap.Engine.Backends.Raylib;

/// <summary>Reads the mouse, the few keys the game knows and typed text into the world's input.</summary>
internal static class RaylibInput
{
    /// <summary>
    /// Reused by each Feed call, so this same list is emptied and refilled on the next frame.
    /// </summary>
    private static readonly List<Key> Keys = [];
    private static readonly StringBuilder Typed = new();

    private static readonly (KeyboardKey Native, Key Key)[] Mapped =
    [
        (KeyboardKey.Space, Key.Space), (KeyboardKey.Tab, Key.Tab),
        (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
        (KeyboardKey.One, Key.Digit1), (KeyboardKey.Two, Key.Digit2), (KeyboardKey.Three, Key.Digit3), (KeyboardKey.Four, Key.Digit4),
        (KeyboardKey.Kp1, Key.Digit1), (KeyboardKey.Kp2, Key.Digit2), (KeyboardKey.Kp3, Key.Digit3), (KeyboardKey.Kp4, Key.Digit4),
    ];

    public static void Feed(World world)
    {
        Keys.Clear();
        if (RL.IsKeyPressed(KeyboardKey.Escape))
            Keys.Add(Key.Escape);
        // Unlike the keys below, Escape and Enter ignore auto-repeat, so holding one reports it
        // once.
        if (RL.IsKeyPressed(KeyboardKey.Enter) || RL.IsKeyPressed(KeyboardKey.KpEnter))
            Keys.Add(Key.Enter);
        if (RL.IsKeyPressed(KeyboardKey.Backspace) || RL.IsKeyPressedRepeat(KeyboardKey.Backspace))
            Keys.Add(Key.Backspace);
        foreach (var (native, key) in Mapped)
        {
            if (RL.IsKeyPressed(native) || RL.IsKeyPressedRepeat(native))
                Keys.Add(key);
        }
        Typed.Clear();
        // Each call takes one character off the queue and 0 means empty, so several typed within
        // one frame all arrive in order.
        for (var c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
        {
            // Drops control characters, and the surrogates and out-of-range values for which
            // ConvertFromUtf32 would throw; 0x1F600 passes and appends two chars.
            if (c >= 32 && c <= 0x10FFFF && c is not (>= 0xD800 and <= 0xDFFF))
                Typed.Append(char.ConvertFromUtf32(c));
        }
        var shift = RL.IsKeyDown(KeyboardKey.LeftShift) || RL.IsKeyDown(KeyboardKey.RightShift);
        world.Input.BeginFrame(RL.GetMousePosition(), RL.IsMouseButtonDown(MouseButton.Left), Keys, Typed.ToString(),
            RL.GetMouseWheelMove(), RL.IsMouseButtonPressed(MouseButton.Left), RL.IsMouseButtonReleased(MouseButton.Left), shift);
    }
}
