using Brindlecap.Game.menu;
using Brindlecap.Game.progression;

namespace Brindlecap.Game;

/// <summary>The settings the game's surviving controllers start from, read by the executable from its configuration.</summary>
public sealed class Settings
{
    /// <summary>The "LevelManager" section.</summary>
    public LevelSettings LevelManager { get; set; } = new();

    /// <summary>The "LeaderBoardManager" section.</summary>
    public ProgressionSettings LeaderBoardManager { get; set; } = new();

    /// <summary>The "Leaderboard" section: the service address and keys; an empty address means the embedded one.</summary>
    public LeaderboardSettings Leaderboard { get; set; } = new();

    /// <summary>The "Social" section: how the desktop's social stand-in behaves.</summary>
    public social.SocialSettings Social { get; set; } = new();

    /// <summary>The "Menu" section: the release's outside links and the main menu's scene values.</summary>
    public MenuSettings Menu { get; set; } = new();

    /// <summary>The "Ads" section: ad identifiers and how the desktop's stand-in video behaves.</summary>
    public ads.AdsSettings Ads { get; set; } = new();

    /// <summary>The "Links" section: outside addresses the game opens.</summary>
    public LinkSettings Links { get; set; } = new();

    /// <summary>The "Rooms" section: the room server to play on; an empty address means the embedded one.</summary>
    public Rooms.RoomNetworkOptions Rooms { get; set; } = new();
}
