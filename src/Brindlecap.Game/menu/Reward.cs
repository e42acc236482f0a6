namespace Brindlecap.Game.menu;

/// <summary>Fixed coin rewards.</summary>
public enum Reward
{
    /// <summary>Winning a practice match.</summary>
    OFFLINE_WIN_COINS = 250,

    /// <summary>Watching one rewarded video.</summary>
    WATCH_VIDEO_COINS = 500,
}
