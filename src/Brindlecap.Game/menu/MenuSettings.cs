namespace Brindlecap.Game.menu;

/// <summary>
/// The "Menu" settings: the release's outside addresses and the main menu's scene values. The addresses are
/// deployment values; the defaults point at the project's own pages.
/// </summary>
public sealed class MenuSettings
{
    /// <summary>The app's store page, opened by the update and rate-us buttons.</summary>
    public string StorePage { get; set; } = "https://brindlecap.example.org/download";

    /// <summary>The social page the like button opens.</summary>
    public string LikePage { get; set; } = "https://brindlecap.example.org/community";

    /// <summary>The social page the follow button opens.</summary>
    public string FollowPage { get; set; } = "https://brindlecap.example.org/news";

    /// <summary>Where the feedback mail goes.</summary>
    public string FeedbackAddress { get; set; } = "feedback@brindlecap.example.org";

    /// <summary>This build's version, read as a decimal number; a string that is not one counts as 0 and is logged.</summary>
    public string AppVersion { get; set; } = "1.5";

    /// <summary>The lowest version that may still be played; a lower <see cref="AppVersion"/> shows the forced-update notice.</summary>
    public float MarketAndroidVersion { get; set; } = 1f;

    public string ForceUpdateMessage { get; set; } = "A new version of Brindlecap is out.\nPlease update to keep playing.";

    public bool ShowPlayersDropDown { get; set; }
    public bool CanHaveFivePlayer { get; set; }
    public bool ShowCustomMessages { get; set; }

    /// <summary>Coins offered once to a player of an earlier version.</summary>
    public int RewardCoins { get; set; } = 2500;

    /// <summary>
    /// The store ids of the other games in the more-games panel: "Title=package.id" pairs separated by ';'.
    /// A deployment's list; empty hides the MORE GAMES button.
    /// </summary>
    public string MoreGames { get; set; } = "";
}
