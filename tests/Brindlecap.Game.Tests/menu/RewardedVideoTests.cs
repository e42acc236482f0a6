using Brindlecap.Game.ads;
using Brindlecap.Game.progression;
using Brindlecap.Game.social;

namespace Brindlecap.Game.Tests.menu;

public sealed class RewardedVideoTests
{
    /// <summary>An ad network the test drives; every callback comes from a thread of its own, as a real one's may.</summary>
    private sealed class ThreadedAds : IAdsService
    {
        public event Action? Loaded;
        public event Action<string>? FailedToLoad;
        public event Action? Rewarded;
        public event Action? Closed;

        /// <summary>
        /// Written on a callback thread and read from the game's thread, hence volatile.
        /// </summary>
        public volatile bool loaded;
        public int Loads;
        public int Shows;

        public bool IsLoaded => loaded;

        public void Initialize(string applicationId)
        {
        }

        /// <summary>
        /// Only counts the request; nothing is loaded until a test calls FinishLoad or FailLoad.
        /// The interlocked step keeps the count right whichever thread asks.
        /// </summary>
        public void LoadRewarded(string adUnitId, string testDeviceId) => Interlocked.Increment(ref Loads);

        public void Show()
        {
            Shows++;
            // A loaded video is used up by showing it, so another one needs a new load.
            loaded = false;
        }

        /// <summary>
        /// Joining the thread means the handlers have returned before the test goes on, so the
        /// outcome is repeatable even though they ran off the game's thread.
        /// </summary>
        public void OnThread(Action a)
        {
            var t = new Thread(() => a());
            t.Start();
            t.Join();
        }

        public void FinishLoad() => OnThread(() =>
        {
            loaded = true;
            Loaded?.Invoke();
        });

        public void FailLoad() => OnThread(() => FailedToLoad?.Invoke("no fill"));

        /// <summary>
        /// Rewarded comes before Closed, and a video that is left early raises Closed alone. Closed
        /// is therefore no sign of a reward.
        /// </summary>
        public void Watch(bool toTheEnd) => OnThread(() =>
        {
            if (toTheEnd)
                Rewarded?.Invoke();
            Closed?.Invoke();
        });
    }

    private static int Xp(MenuRig rig) => rig.World.Prefs.GetInt(ProfileKeys.Xp, 0);

    [Fact]
    public void Presses_while_loading_do_nothing_and_one_video_grants_500_coins_and_300_xp_once()
    {
        var ads = new ThreadedAds();
        var rig = new MenuRig(ads: ads);
        // The first video is requested at startup, before any press, so later load counts start
        // from 1.
        Assert.Equal(1, ads.Loads);
        rig.Click("watchAdButton");
        Assert.Equal("Watch a video to get 500 coins.", rig.Menu.watchAddMessage!.text);
        Assert.Equal("300 XP", rig.Menu.watchApXp!.text);
        rig.Click("watchButton");
        rig.Click("watchAdButton");
        rig.Click("watchButton");
        Assert.Equal(0, ads.Shows);
        // Still loading is not the same as failed: the press shows no video, and it opens no retry
        // panel either.
        Assert.False(rig.Menu.adRewardedRetryPanel!.activeSelf);
        Assert.Equal((10000, 0), (rig.Coins, Xp(rig)));

        ads.FinishLoad();
        rig.Click("watchAdButton");
        rig.Click("watchButton");
        Assert.Equal(1, ads.Shows);
        ads.Watch(toTheEnd: true);
        // The callbacks only set flags; the next frame grants the reward, once.
        Assert.Equal(10000, rig.Coins);
        // Several frames run, although one is enough for the grant, so a reward paid once per
        // frame would show up as more than 10500 coins.
        rig.Runner.Frames(3);
        Assert.Equal((10500, 300), (rig.Coins, Xp(rig)));
        var box = rig.Menu.adRewardedPanel!.GetChild(0);
        Assert.Equal("You have received 500 coins.", box.Find("message")!.GetComponent<Engine.Ui.Label>()!.text);
        Assert.Equal("300 XP", box.Find("xp")!.GetComponent<Engine.Ui.Label>()!.text);
        // Closing the first video requests the next, which makes the second load.
        Assert.Equal(2, ads.Loads);
    }

    [Fact]
    public void After_a_failed_load_the_watch_button_opens_the_retry_panel_whose_button_loads_again()
    {
        var ads = new ThreadedAds();
        var rig = new MenuRig(ads: ads);
        ads.FailLoad();
        rig.Click("watchAdButton");
        rig.Click("watchButton");
        Assert.True(rig.Menu.adRewardedRetryPanel!.activeSelf);
        rig.Click("retryButton");
        Assert.False(rig.Menu.adRewardedRetryPanel.activeSelf);
        // One load from startup and one from the retry button; the failure itself does not start
        // another.
        Assert.Equal(2, ads.Loads);
        ads.FinishLoad();
        rig.Click("watchAdButton");
        rig.Click("watchButton");
        Assert.Equal(1, ads.Shows);
    }

    [Fact]
    public void A_video_closed_early_grants_nothing_and_the_next_one_is_requested()
    {
        var ads = new ThreadedAds();
        var rig = new MenuRig(ads: ads);
        ads.FinishLoad();
        rig.Run(() => AdManager.getInstance()!.showRewardedVideo());
        ads.Watch(toTheEnd: false);
        rig.Runner.Frames(2);
        Assert.Equal((10000, 0, 2), (rig.Coins, Xp(rig), ads.Loads));
        // These calls go straight to the manager with the world current, and none of them may open
        // the reward panel.
        rig.Run(() =>
        {
            var m = AdManager.getInstance()!;
            m.showAd();
            m.hideAd();
            m.removeAd();
            m.ShowInterstitial();
        });
        Assert.False(rig.Menu.adRewardedPanel!.activeSelf);
    }

    [Fact]
    public void The_stand_in_video_counts_down_in_its_overlay_and_rewards_when_closed_after_the_countdown()
    {
        var settings = new Settings { Ads = { LoadSeconds = 0, VideoSeconds = 2 } };
        var rig = new MenuRig(settings: settings);
        var ads = rig.World.GetSingleton<AdManager>()!;
        // The service reports its load in its own time, so the test polls instead of counting
        // frames.
        Assert.True(SpinUntil(rig, () => ads.Service!.IsLoaded));
        rig.Click("watchAdButton");
        rig.Click("watchButton");
        Assert.True(rig.Shown("videoOverlay"));
        Assert.Equal("Your reward in 2 s", rig.Node("Countdown").GetComponent<Engine.Ui.Label>()!.text);
        // Slightly more than the two seconds of video, so the countdown has surely run out before
        // the overlay is closed.
        rig.Runner.Seconds(2.2f);
        Assert.Equal("Reward earned!", rig.Node("Countdown").GetComponent<Engine.Ui.Label>()!.text);
        rig.Click("closeVideoButton");
        Assert.True(SpinUntil(rig, () => rig.Coins == 10500));
        Assert.Equal(300, Xp(rig));
    }

    [Fact]
    public async Task The_push_check_runs_on_a_background_task_and_logs_only()
    {
        var rig = new MenuRig();
        var push = new StandInPushService { Status = 1 };
        SocialServices.Of(rig.World)!.Push = push;
        var handler = rig.World.CreateNode("push").AddComponent<FirebaseHandler>();
        rig.Runner.Frame();
        // Both waits are limited to 30 seconds, so a task that hangs fails the test instead of
        // blocking the run.
        await handler.dependencyCheck!.WaitAsync(TimeSpan.FromSeconds(30));
        await push.Deliver("token-value", "operators").WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Empty(rig.World.Errors);
    }

    /// <summary>
    /// Runs frames until the condition holds or 30 seconds of real time pass. The short sleep gives
    /// other threads a chance to work, and the last check decides the result, so a timeout returns
    /// false.
    /// </summary>
    private static bool SpinUntil(MenuRig rig, Func<bool> condition)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition() && clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            rig.Runner.Frame();
            Thread.Sleep(1);
        }
        return condition();
    }
}
