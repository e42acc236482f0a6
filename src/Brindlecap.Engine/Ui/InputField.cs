using Brindlecap.Engine.Input;
using Brindlecap.Engine.Scene;

namespace Brindlecap.Engine.Ui;

/// <summary>
/// A one-line text box: a press on it takes the focus, a press elsewhere drops it; while focused it takes the
/// typed text and Backspace. It shows its text in its <see cref="textComponent"/>; the renderer draws the blinking caret after it.
/// </summary>
public sealed class InputField : Component, ITimedUpdate
{
    public string text { get; set; } = "";
    public int characterLimit { get; set; }
    public bool digitsOnly { get; set; }
    public bool isFocused { get; set; }
    public Label? textComponent { get; set; }

    /// <summary>Shown in grey while the field is empty and not focused.</summary>
    public string placeholder { get; set; } = "";

    /// <summary>The button Enter presses while the field has the focus; without one Enter does nothing there.</summary>
    public Button? submit { get; set; }

    /// <summary>Typing reaches it only in frames with input; otherwise it is due only while its label shows an old text.</summary>
    public float SecondsUntilDue() => textComponent != null && textComponent.text != Shown ? 0f : float.PositiveInfinity;

    private string Shown => text.Length == 0 && !isFocused ? placeholder : text;

    public override void Update()
    {
        var input = World.Input;
        if (input.PressedThisFrame)
            isFocused = UiLayout.Measure(node).Rect.Contains(input.mousePosition);
        if (isFocused)
        {
            if (input.GetKeyDown(Key.Backspace) && text.Length > 0)
                text = text[..^1];
            foreach (var c in input.TypedText)
            {
                if (char.IsControl(c) || (digitsOnly && !char.IsAsciiDigit(c)) || (characterLimit > 0 && text.Length >= characterLimit))
                    continue;
                text += c;
            }
        }
        if (textComponent == null)
            return;
        textComponent.text = Shown;
    }

    /// <summary>Whether the caret shows now: while focused, half of every second.</summary>
    public bool caretVisible => isFocused && (int)(Time.realtimeSinceStartup * 2) % 2 == 0;
}
