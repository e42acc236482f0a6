using Brindlecap.Engine.Scene;
using Brindlecap.Engine.Ui;

namespace Brindlecap.Game.menu;

/// <summary>Keeps a join button pressable only while its code field holds a whole four-digit code.</summary>
public sealed class CodeGate : Component, ITimedUpdate
{
    public InputField? field { get; set; }
    public Button? button { get; set; }

    /// <summary>True when <paramref name="code"/> is four digits, the form every private table's code takes.</summary>
    public static bool IsCode(string? code) => code is { Length: 4 } && code.All(char.IsAsciiDigit);

    /// <summary>Due only while the button does not yet follow the field.</summary>
    public float SecondsUntilDue() => button != null && button.interactable != IsCode(field?.text) ? 0f : float.PositiveInfinity;

    public override void Update()
    {
        if (button != null)
            button.interactable = IsCode(field?.text);
    }
}
