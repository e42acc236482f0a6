using Brindlecap.Engine.Input;
using Brindlecap.Engine.Scene;
using Brindlecap.Engine.Ui;
using Brindlecap.Game.device;

namespace Brindlecap.Game.menu;

/// <summary>
/// The back key on the menu: closes the panel in front, or else opens the quit confirmation. Panels that must stay
/// (the first-launch login, the forced update) are not closed by it: the quit confirmation opens over them instead.
/// </summary>
public sealed class MenuBackKey : Component, ITimedUpdate
{
    public Node? quitPanel { get; set; }
    public Node[] pinned { get; set; } = [];

    /// <summary>Only a key press moves it, and frames with keys are never skipped.</summary>
    public float SecondsUntilDue() => float.PositiveInfinity;

    public override void Update()
    {
        if (quitPanel == null || !World.Input.GetKeyDown(Key.Escape))
            return;
        AudioManager.getInstance()?.PlaySound(AudioManager.PLAY_CLICK);
        if (UiEvents.FrontModal(World) is { } front && !pinned.Contains(front.node))
            front.node.SetActive(false);
        else
            quitPanel.SetActive(true);
    }
}
