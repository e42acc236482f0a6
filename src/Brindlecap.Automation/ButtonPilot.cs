using Brindlecap.Engine.Scene;
using Brindlecap.Engine.Ui;

namespace Brindlecap.Automation;

/// <summary>
/// Presses shown buttons by name, one every few frames, as a player would: "--autoplay press:settingsButton" opens the
/// settings. With "guest" first a first launch is answered as a guest. For screenshots of any screen or dialog.
/// </summary>
public sealed class ButtonPilot : Component
{
    private const int FramesApart = 10;
    private int _frames;

    public string[] names = [];

    public override void Update()
    {
        _frames++;
        if (_frames % FramesApart != 3)
            return;
        var i = _frames / FramesApart;
        if (i < names.Length)
            World.AllNodes().FirstOrDefault(n => n.Name == names[i] && n.activeInHierarchy)?.GetComponent<Button>()?.Click();
    }

    /// <summary>The names after "press:", separated by commas.</summary>
    public static string[] Parse(string autoplay) =>
        autoplay["press:".Length..].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
}
