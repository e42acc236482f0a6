using Brindlecap.Engine.Scene;
using Brindlecap.Game.ads;
using Brindlecap.Game.device;
using Brindlecap.Game.menu;
using Brindlecap.Game.progression;

namespace Brindlecap.Game;

/// <summary>
/// Creates the four controllers that outlive every scene, whichever scene the game starts in: the
/// executable may start straight in a match, and tests load scenes directly.
/// </summary>
public static class Survivors
{
    /// <summary>
    /// Creates each survivor that does not exist yet. With <paramref name="sceneCopies"/> (the menu) every
    /// one is created afresh, and a copy that finds a survivor already alive hands over and goes.
    /// </summary>
    public static LevelManager Ensure(World world, Settings? settings = null, bool sceneCopies = false)
    {
        if (sceneCopies || world.GetSingleton<LevelManager>() == null)
            world.CreateNode(nameof(LevelManager)).AddComponent<LevelManager>(l => settings?.LevelManager.ApplyTo(l));
        if (sceneCopies || world.GetSingleton<AudioManager>() == null)
            world.CreateNode(nameof(AudioManager)).AddComponent<AudioManager>(a => a.sounds = SoundLibrary.Sounds());
        if (sceneCopies || world.GetSingleton<LeaderBoardManager>() == null)
            world.CreateNode(nameof(LeaderBoardManager)).AddComponent<LeaderBoardManager>(l => settings?.LeaderBoardManager.ApplyTo(l));
        if (sceneCopies || world.GetSingleton<AdManager>() == null)
            world.CreateNode(nameof(AdManager)).AddComponent<AdManager>(a =>
            {
                var ads = settings?.Ads ?? new AdsSettings();
                a.settings = ads;
                a.WATCH_AD_COINS = ads.WatchAdCoins;
                a.applicationId = ads.ApplicationId;
                a.testDeviceId = ads.TestDeviceId;
                a.Android_Rewarded_Ad_Unit = ads.RewardedAdUnit;
                a.Android_Test_Rewarded_Ad_Unit = ads.TestRewardedAdUnit;
                a.IsTestingEnabled = ads.IsTestingEnabled;
            });
        return world.GetSingleton<LevelManager>()!;
    }
}
