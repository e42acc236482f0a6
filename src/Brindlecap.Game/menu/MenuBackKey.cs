using Brindlecap.Engine.Input;
using Brindlecap.Engine.Scene;
using Brindlecap.Engine.Ui;

namespace Brindlecap.Game.menu;

/// <summary>The back key on the menu: closes the panel in front, or else opens the quit confirmation.</summary>
public sealed class MenuBackKey : Component, ITimedUpdate
{
    public Node? quitPanel { get; set; }

    /// <summary>Only a key press moves it, and frames with keys are never skipped.</summary>
    public float SecondsUntilDue() => float.PositiveInfinity;

    public override void Update()
    {
        if (quitPanel == null || !World.Input.GetKeyDown(Key.Escape))
            return;
        if (UiEvents.FrontModal(World) is { } front)
            front.node.SetActive(false);
        else
            quitPanel.SetActive(true);
    }
}
