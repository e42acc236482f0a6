using Brindlecap.Engine.Scene;

namespace Brindlecap.Game.ads;

/// <summary>Rewarded video and the ad placement hooks; survives every scene change.</summary>
public sealed class AdManager : Component
{
    public int InterstitialRequests { get; private set; }

    public static AdManager? getInstance() => World.Current?.GetSingleton<AdManager>();

    public override void Awake()
    {
        // A later copy (the menu loaded again) has nothing to hand over yet, so it only goes.
        if (World.GetSingleton<AdManager>() is { } existing && existing != this)
        {
            World.Destroy(node);
            return;
        }
        World.SetSingleton(this);
        World.DontDestroyOnLoad(node);
    }

    public override void OnDestroy()
    {
        if (World.GetSingleton<AdManager>() == this)
            World.SetSingleton<AdManager>(null);
    }

    /// <summary>The placement hook at the end of a match; the desktop build shows no interstitial.</summary>
    public void ShowInterstitial() => InterstitialRequests++;
}
