namespace Brindlecap.Game.ads;

/// <summary>The "Ads" settings: the release's ad identifiers and how the desktop's stand-in video behaves.</summary>
public sealed class AdsSettings
{
    public string ApplicationId { get; set; } = "";
    public string RewardedAdUnit { get; set; } = "";
    public string TestRewardedAdUnit { get; set; } = "test-rewarded";
    public string TestDeviceId { get; set; } = "";
    public bool IsTestingEnabled { get; set; }

    /// <summary>Coins a watched video grants.</summary>
    public int WatchAdCoins { get; set; } = 500;

    /// <summary>Seconds the stand-in takes to load a video.</summary>
    public double LoadSeconds { get; set; } = 1.5;

    /// <summary>When true every stand-in load fails, as with no network or no video to offer.</summary>
    public bool LoadFails { get; set; }

    /// <summary>Seconds the stand-in video counts down before it may be closed with its reward.</summary>
    public float VideoSeconds { get; set; } = 5f;
}
