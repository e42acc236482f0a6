using Brindlecap.Engine.Scene;

namespace Brindlecap.Game.ads;

/// <summary>Rewarded video and the ad placement hooks; survives every scene change.</summary>
public sealed class AdManager : Component
{
    public int InterstitialRequests { get; private set; }

    public static AdManager? getInstance() => World.Current?.GetSingleton<AdManager>();

    /// <summary>The placement hook at the end of a match; the desktop build shows no interstitial.</summary>
    public void ShowInterstitial() => InterstitialRequests++;
}
