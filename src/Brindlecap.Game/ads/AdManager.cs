using Brindlecap.Engine.Scene;
using Brindlecap.Game.menu;
using Brindlecap.Game.progression;
using Microsoft.Extensions.Logging;

namespace Brindlecap.Game.ads;

/// <summary>
/// The rewarded video and the ad placement hooks; survives every scene change. The network's callbacks only set
/// flags, and the frame step grants the reward, shows the panels and asks for the next video on the main thread.
/// </summary>
public sealed class AdManager : Component, ITimedUpdate
{
    public int WATCH_AD_COINS = 500;
    public string Android_Rewarded_Ad_Unit = "";
    public string Android_Test_Rewarded_Ad_Unit = "";
    public string IOS_Rewarded_Ad_Unit = "";
    public string IOS_Test_Rewarded_Ad_Unit = "";
    public bool IsTestingEnabled;
    public string applicationId = "";
    public string testDeviceId = "";

    public volatile bool failedToloadRewarded;
    public volatile bool isRewarded;
    public volatile bool isClosedRewardedVideo;

    public MenuManager? manager;
    public Engine.Ui.Label? logView;

    /// <summary>The advertising network; the stand-in unless a test gives another before the first frame.</summary>
    public IAdsService? Service { get; set; }

    public AdsSettings settings = new();

    public int InterstitialRequests { get; private set; }

    public static AdManager? getInstance() => World.Current?.GetSingleton<AdManager>();

    private bool IsInstance => World.GetSingleton<AdManager>() == this;

    public override void Awake()
    {
        if (World.GetSingleton<AdManager>() != null)
            return;
        World.SetSingleton(this);
        World.DontDestroyOnLoad(node);
        ApplyTestUnits();
    }

    public override void Start()
    {
        if (!IsInstance)
        {
            // The menu loaded again: its copy hands over the new menu and goes.
            if (getInstance() is { } survivor)
            {
                survivor.IsTestingEnabled = IsTestingEnabled;
                survivor.ApplyTestUnits();
                survivor.manager = World.FindObjectOfType<MenuManager>();
            }
            World.Destroy(node);
            return;
        }
        manager = World.FindObjectOfType<MenuManager>();
        var service = Service ??= new StandInAdsService(settings);
        // The stand-in's video plays on whichever menu is on screen when it is shown.
        if (service is StandInAdsService { Presenter: null } standIn)
            standIn.Presenter = (seconds, done) =>
            {
                if (World.FindObjectOfType<AdVideoPlayer>() is { } player)
                    player.Play(seconds, done);
                else
                    done(false);
            };
        service.Initialize(applicationId);
        service.Rewarded += () =>
        {
            World.Log.LogInformation("Rewarded rewarded");
            isRewarded = true;
        };
        service.Loaded += () => World.Log.LogInformation("Rewarded loaded");
        service.FailedToLoad += reason =>
        {
            World.Log.LogInformation("Rewarded failed to load: {Reason}", reason);
            failedToloadRewarded = true;
        };
        service.Closed += () =>
        {
            World.Log.LogInformation("Rewarded closed");
            isClosedRewardedVideo = true;
        };
        RequestRewardedAd();
    }

    private void ApplyTestUnits()
    {
        if (!IsTestingEnabled)
            return;
        Android_Rewarded_Ad_Unit = Android_Test_Rewarded_Ad_Unit;
        IOS_Rewarded_Ad_Unit = IOS_Test_Rewarded_Ad_Unit;
    }

    public override void OnDestroy()
    {
        if (IsInstance)
            World.SetSingleton<AdManager>(null);
    }

    /// <summary>Due only when a video's callback, from the ad network's thread, has raised a flag.</summary>
    public float SecondsUntilDue() => IsInstance && (isRewarded || isClosedRewardedVideo) ? 0f : float.PositiveInfinity;

    public override void Update()
    {
        if (!IsInstance)
            return;
        if (isRewarded)
        {
            isRewarded = false;
            rewardUser(WATCH_AD_COINS);
            var board = LeaderBoardManager.getInstance();
            manager?.showCoinRewardPanel(WATCH_AD_COINS, board?.REWARDED_AD_XP ?? 300);
            board?.UpdatePlayerPoints(board.REWARDED_AD_XP);
        }
        if (isClosedRewardedVideo)
        {
            isClosedRewardedVideo = false;
            RequestRewardedAd();
        }
    }

    public void RequestRewardedAd()
    {
        World.Log.LogInformation("Rewarded request");
        if (logView != null)
            logView.text += "RewardedAd Request\n";
        failedToloadRewarded = false;
        Service?.LoadRewarded(Android_Rewarded_Ad_Unit, testDeviceId);
    }

    /// <summary>Shows a loaded video; after a failed load opens the retry panel and returns false; while loading does nothing.</summary>
    public bool showRewardedVideo()
    {
        if (Service is { IsLoaded: true } service)
        {
            World.Log.LogInformation("Rewarded available");
            service.Show();
            return true;
        }
        if (failedToloadRewarded)
        {
            manager?.showRewardedReTryPanel();
            return false;
        }
        return true;
    }

    public void RetryRewardedVideo() => RequestRewardedAd();

    public void rewardUser(int reward)
    {
        var balance = CoinBalance.Add(World.Prefs, reward);
        LeaderBoardManager.getInstance()?.UpdatePlayerCoins(balance);
    }

    /// <summary>Placement hooks: the game loads no banner or interstitial, so they show nothing.</summary>
    public void showAd()
    {
    }

    public void hideAd()
    {
    }

    public void removeAd()
    {
    }

    public void ShowInterstitial() => InterstitialRequests++;
}
