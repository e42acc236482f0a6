using Brindlecap.Engine.Scene;
using Brindlecap.Engine.Ui;

namespace Brindlecap.Automation;

/// <summary>Presses "play as guest" on a first launch's login panel, as a new player would, for screenshots of the way in.</summary>
public sealed class GuestPilot : Component
{
    private int _frames;

    public override void Update()
    {
        if (++_frames == 3)
            World.AllNodes().FirstOrDefault(n => n.Name == "guestButton" && n.activeInHierarchy)?.GetComponent<Button>()?.Click();
    }
}
