using System.Text;
using Brindlecap.Engine.Input;
using Brindlecap.Engine.Scene;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Brindlecap.Engine.Backends.Raylib;

/// <summary>Reads the mouse, the few keys the game knows and typed text into the world's input.</summary>
internal static class RaylibInput
{
    private static readonly List<Key> Keys = [];
    private static readonly StringBuilder Typed = new();

    public static void Feed(World world)
    {
        Keys.Clear();
        if (RL.IsKeyPressed(KeyboardKey.Escape))
            Keys.Add(Key.Escape);
        if (RL.IsKeyPressed(KeyboardKey.Enter) || RL.IsKeyPressed(KeyboardKey.KpEnter))
            Keys.Add(Key.Enter);
        if (RL.IsKeyPressed(KeyboardKey.Backspace) || RL.IsKeyPressedRepeat(KeyboardKey.Backspace))
            Keys.Add(Key.Backspace);
        Typed.Clear();
        for (var c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
        {
            if (c >= 32 && c <= 0x10FFFF && c is not (>= 0xD800 and <= 0xDFFF))
                Typed.Append(char.ConvertFromUtf32(c));
        }
        world.Input.BeginFrame(RL.GetMousePosition(), RL.IsMouseButtonDown(MouseButton.Left), Keys, Typed.ToString(),
            RL.GetMouseWheelMove());
    }
}
