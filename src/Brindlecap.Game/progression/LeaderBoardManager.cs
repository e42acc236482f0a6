using System.Globalization;
using Brindlecap.Engine.Scene;
using Brindlecap.Engine.Ui;
using Microsoft.Extensions.Logging;

namespace Brindlecap.Game.progression;

/// <summary>
/// Progression: XP, levels and the leaderboard mirror; survives every scene change. Every XP award
/// goes through <see cref="UpdatePlayerPoints"/>; nobody else writes "xp" or "level".
/// </summary>
/// <remarks>
/// The level table is parsed as soon as the controller exists rather than only at the first level
/// computation a second later, so an award made in that first second is booked instead of dropped.
/// </remarks>
public sealed partial class LeaderBoardManager : Component
{
    public const string DefaultLevels =
        "200:500:1000:1800:2900:4400:6400:9000:12800:17000:22000:27800:34000:41000:48500:56500:65250:74500:85000:100000";

    /// <summary>The XP thresholds separated by ':'; entry i is the XP at which level i+1 is left.</summary>
    public string LEVELS = DefaultLevels;

    /// <summary>The parsed thresholds; null while the table is not loaded.</summary>
    public int[]? levels;

    public int WIN_MATCH_XP = 200;
    public int WIN_MATCH_XP_2 = 100;
    public int WIN_MATCH_XP_3 = 50;
    public int WIN_MATCH_XP_4 = 25;
    public int REWARDED_AD_XP = 300;
    public int INVITE_FRIEND_XP = 300;
    public int FACEBOOK_SHARE_XP = 300;
    public int LEADER_BOARD_PAGE_SIZE = 100;

    /// <summary>The menu's level-number label; null outside the menu.</summary>
    public Label? levelText;

    /// <summary>The menu's XP label ("350" + yellow "/" + "500"); null outside the menu.</summary>
    public Label? xpText;

    /// <summary>The yellow slash between the XP and the XP at which the level is left.</summary>
    public const string XpSeparator = "<color=#ffff00ff>/</color>";

    /// <summary>The surviving controller; null before the first one is created.</summary>
    public static LeaderBoardManager? instance => World.Current?.GetSingleton<LeaderBoardManager>();

    /// <summary>The surviving controller; null before the first one is created.</summary>
    public static LeaderBoardManager? getInstance() => instance;

    private bool _survivor;

    private bool IsInstance => World.GetSingleton<LeaderBoardManager>() == this;

    public override void Awake()
    {
        if (World.GetSingleton<LeaderBoardManager>() != null)
            return;
        World.SetSingleton(this);
        World.DontDestroyOnLoad(node);
        _survivor = true;
        fillLevels();
    }

    public override void Start()
    {
        if (IsInstance)
        {
            CreateClient();
            Subscribe(scrollRect);
            Invoke(setLevelAndXP, 1f);
            return;
        }
        // A later copy carries the screen it was built with; the survivor takes it over at once so a
        // level-up earned in a match shows as soon as the menu is back.
        if (instance is { } survivor)
        {
            survivor.TakeScreen(this);
            survivor.setLevelAndXP();
        }
        World.Destroy(node);
    }

    /// <summary>Takes over the screen references of a fresh menu's copy; its lists reload the next time the screen opens.</summary>
    private void TakeScreen(LeaderBoardManager copy)
    {
        levelText = copy.levelText;
        xpText = copy.xpText;
        dataLoaded = copy.dataLoaded;
        avatars = copy.avatars;
        listItem = copy.listItem;
        parentContainer = copy.parentContainer;
        scrollRect = copy.scrollRect;
        titles = copy.titles;
        states = copy.states;
        loader = copy.loader;
        playerName = copy.playerName;
        playerRank = copy.playerRank;
        playerPoint = copy.playerPoint;
        playerImage = copy.playerImage;
        fb = copy.fb;
        playerItem = copy.playerItem;
        logView = copy.logView;
        _rows.Clear();
        Subscribe(scrollRect);
    }

    private void Subscribe(ScrollView? view)
    {
        if (view == null)
            return;
        view.onValueChanged += OnScrolled;
        view.onEndDrag += OnEndDrag;
    }

    public override void OnDestroy()
    {
        if (!_survivor)
            return;
        World.SetSingleton<LeaderBoardManager>(null);
        leaderboardClient?.Dispose();
    }

    /// <summary>Parses <see cref="LEVELS"/> into <see cref="levels"/>; a string without ':' leaves them as they were.</summary>
    public void fillLevels()
    {
        var pieces = (LEVELS ?? "").Split(':');
        if (pieces.Length == 1)
            return;
        var parsed = new int[pieces.Length];
        for (var i = 0; i < pieces.Length; i++)
        {
            if (!int.TryParse(pieces[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out parsed[i]))
            {
                World.Log.LogError("Level table \"{Levels}\" has a piece that is not a number ({Piece}); levels stay unloaded",
                    LEVELS, pieces[i]);
                levels = null;
                return;
            }
        }
        levels = parsed;
    }

    /// <summary>Recomputes the level from the stored XP, stores it, refreshes the labels and offers a waiting level-up.</summary>
    public void setLevelAndXP()
    {
        fillLevels();
        if (levels is not { Length: > 0 } table)
            return;
        var prefs = World.Prefs;
        var xp = prefs.GetInt(ProfileKeys.Xp, ProfileKeys.DefaultXp);
        var level = LevelFor(table, xp);
        prefs.SetInt(ProfileKeys.Level, level);
        if (levelText != null && xpText != null)
        {
            levelText.text = level.ToString(CultureInfo.InvariantCulture);
            xpText.text = XpLabel(xp, table[Math.Min(level, table.Length) - 1]);
        }
        World.FindObjectOfType<ILevelUpPanel>()?.CanShowLevelUp();
    }

    /// <summary>Adds <paramref name="xps"/> to the stored XP and raises a level-up; the new total, or -1 with no level table.</summary>
    public int UpdatePlayerPoints(int xps)
    {
        if (levels == null)
            return -1;
        World.Log.LogInformation("UpdatePlayerPoints:{Xps}", xps);
        var prefs = World.Prefs;
        var xp = (int)Math.Clamp((long)prefs.GetInt(ProfileKeys.Xp, ProfileKeys.DefaultXp) + xps, 0, int.MaxValue);
        prefs.SetInt(ProfileKeys.Xp, xp);
        var level = prefs.GetInt(ProfileKeys.Level, ProfileKeys.DefaultLevel);
        if (level <= levels.Length)
        {
            // A hand-edited level below 1 has no threshold; the recompute below puts it right.
            if (level >= 1)
            {
                var threshold = prefs.GetInt(ProfileKeys.NextXp, levels[level - 1]);
                if (level < levels.Length && xp >= threshold)
                {
                    World.Log.LogInformation("Level Up!");
                    prefs.SetInt(ProfileKeys.LevelUp, 1);
                    prefs.SetInt(ProfileKeys.Level, level + 1);
                }
            }
            setLevelAndXP();
        }
        saveXpAndLevels(xp, xps);
        return xp;
    }

    /// <summary>The XP label's text: the XP, a yellow slash, the XP at which the level is left.</summary>
    public static string XpLabel(int xp, int target) =>
        xp.ToString(CultureInfo.InvariantCulture) + XpSeparator + target.ToString(CultureInfo.InvariantCulture);

    /// <summary>1 + the number of thresholds not above <paramref name="xp"/>, at most the table's length.</summary>
    public static int LevelFor(int[] table, int xp)
    {
        for (var i = 0; i < table.Length; i++)
            if (table[i] > xp)
                return i + 1;
        return table.Length;
    }
}
