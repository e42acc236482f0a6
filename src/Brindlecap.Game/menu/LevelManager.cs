using Brindlecap.Engine.Scene;
using Brindlecap.Game.progression;

namespace Brindlecap.Game.menu;

/// <summary>
/// The settings that travel between scenes: what the menu chose and the fixed timings and sizes the
/// match scenes read. Survives every scene change; a later copy destroys itself so earlier values stay.
/// </summary>
public sealed class LevelManager : Component
{
    /// <summary>Mode of the next match.</summary>
    public GameMode gameMode = GameMode.MULTIPLAYER;

    /// <summary>Coins staked at a table; readers treat it as a plain coin amount.</summary>
    public Bet gameBet = Bet.BET_250;

    /// <summary>Private room code typed or received; null when there is none.</summary>
    public string? roomName;

    /// <summary>Players connecting under different version strings never meet.</summary>
    public string photonVersion = "dev";

    /// <summary>Length of one turn at the table, in seconds.</summary>
    public float turnTime = 60f;

    /// <summary>Seconds a player alone in a public room waits before the table turns to bots.</summary>
    public int offlineGameStartTime = 10;

    /// <summary>Minutes in the background after which a started table match counts as ended.</summary>
    public int canBeInBackground = 5;

    /// <summary>Seats of a public table.</summary>
    public int maxPlayer = 4;

    /// <summary>Minimum day-of-month difference between two rate-us prompts.</summary>
    public int rateUsIntervals;

    /// <summary>Master switch of the rate-us prompt.</summary>
    public bool canShowRateUsPanel = true;

    private bool showRateUsFlag;

    /// <summary>The surviving object; null before the first one is created.</summary>
    public static LevelManager? instance => World.Current?.GetSingleton<LevelManager>();

    /// <summary>The surviving object; null before the first one is created.</summary>
    public static LevelManager? getInstance() => instance;

    public override void Awake()
    {
        if (World.GetSingleton<LevelManager>() is { } existing && existing != this)
        {
            World.Destroy(node);
            return;
        }
        World.SetSingleton(this);
        World.DontDestroyOnLoad(node);
    }

    public override void OnDestroy()
    {
        if (World.GetSingleton<LevelManager>() == this)
            World.SetSingleton<LevelManager>(null);
    }

    /// <summary>Nothing here depends on time passing in the background.</summary>
    public override void OnApplicationPause(bool paused)
    {
    }

    public void setGameMode(GameMode mode) => gameMode = mode;

    public void setGameBet(Bet bet) => gameBet = bet;

    /// <summary>Arms the rate-us prompt unless the player already accepted it once.</summary>
    public void showRateUs() => showRateUsFlag = World.Prefs.GetInt(ProfileKeys.CanShowRateUs, ProfileKeys.DefaultCanShowRateUs) == 1;

    /// <summary>Whether the rate-us panel opens now; remembers today when it does.</summary>
    public bool canShowRateUs()
    {
        if (!showRateUsFlag)
            return false;
        var today = Time.Now().Day;
        var d = Math.Abs(World.Prefs.GetInt(ProfileKeys.LastDay, ProfileKeys.DefaultLastDay) - today);
        if (d <= rateUsIntervals || !canShowRateUsPanel)
            return false;
        World.Prefs.SetInt(ProfileKeys.LastDay, today);
        return true;
    }
}
