using Brindlecap.Engine.Scene;
using Brindlecap.Engine.Ui;
using Brindlecap.Game.menu;
using Brindlecap.Game.progression;

namespace Brindlecap.Automation;

/// <summary>
/// Opens the menu's leaderboard and chooses a tab, pressing the buttons a player would, for screenshots and
/// window checks; <see cref="Holds"/> tells when the chosen ranking has arrived.
/// </summary>
public sealed class LeaderboardPilot : Component
{
    /// <summary>The screenshot moment this pilot waits for.</summary>
    public const string Loaded = "leaderboard:loaded";

    private int _frames;
    private int _loadedAt;

    /// <summary>"alltime", "today" or "last7days".</summary>
    public string tab = LeaderBoardManager.MODE_TODAY;

    public override void Update()
    {
        _frames++;
        if (_frames == 3)
            Press(World, "leaderboardButton");
        if (_frames == 5)
            Press(World, "tab" + Array.IndexOf([LeaderBoardManager.MODE_ALLTIME, LeaderBoardManager.MODE_TODAY, LeaderBoardManager.MODE_LAST7DAYS], tab));
    }

    /// <summary>
    /// The panel is open, the list has arrived and the pinned row shows its answer (when there is one to show),
    /// and a few frames have passed since, so every row's picture has been drawn once.
    /// </summary>
    public static bool Holds(World world)
    {
        if (world.FindObjectOfType<LeaderboardPilot>() is not { } pilot || !Arrived(world))
            return false;
        if (pilot._loadedAt == 0)
            pilot._loadedAt = pilot._frames;
        return pilot._frames >= pilot._loadedAt + 10;
    }

    private static bool Arrived(World world)
    {
        if (world.AllNodes().FirstOrDefault(n => n.Name == LeaderboardPanel.Name) is not { activeInHierarchy: true })
            return false;
        if (world.GetSingleton<LeaderBoardManager>() is not { dataLoaded: true } board || board.loader is { activeSelf: true })
            return false;
        return board.playerItem is not { activeSelf: true } || board.playerRank?.text != LeaderBoardManager.Placeholder
            || world.FindObjectOfType<LeaderboardPilot>() is { _frames: > 600 };
    }

    private static void Press(World world, string name) =>
        world.AllNodes().FirstOrDefault(n => n.Name == name && n.activeInHierarchy)?.GetComponent<Button>()?.Click();
}
