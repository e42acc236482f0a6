using Brindlecap.Engine.Input;
using Brindlecap.Engine.Scene;

namespace Brindlecap.Game.menu;

/// <summary>The back key on the menu: opens the quit confirmation, or closes it when it is open.</summary>
public sealed class MenuBackKey : Component, ITimedUpdate
{
    public Node? quitPanel { get; set; }

    /// <summary>Only a key press moves it, and frames with keys are never skipped.</summary>
    public float SecondsUntilDue() => float.PositiveInfinity;

    public override void Update()
    {
        if (quitPanel == null || !World.Input.GetKeyDown(Key.Escape))
            return;
        quitPanel.SetActive(!quitPanel.activeSelf);
    }
}
