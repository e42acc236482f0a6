using Brindlecap.Engine.Scene;
using Brindlecap.Game.menu;

namespace Brindlecap.Game.device;

/// <summary>Opens the rate-us panel when the scene starts, if the rate-us rule allows it today.</summary>
public sealed class RateUsHelper : Component
{
    public Node? rateUsPanel;

    public override void Start()
    {
        if (LevelManager.getInstance()?.canShowRateUs() == true)
            rateUsPanel?.SetActive(true);
    }
}
