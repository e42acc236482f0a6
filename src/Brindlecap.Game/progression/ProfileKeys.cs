namespace Brindlecap.Game.progression;

/// <summary>
/// Every preference key the game remembers between launches, with the default its readers pass.
/// Where readers pass different defaults, each has its own constant. docs/configuration.md lists them too.
/// </summary>
public static class ProfileKeys
{
    /// <summary>The coin balance.</summary>
    public const string Coins = "coins";
    public const int DefaultCoins = 10000;

    /// <summary>The display name (string).</summary>
    public const string Name = "name";
    /// <summary>Default for the room nick name, the practice result label and the leaderboard screen.</summary>
    public const string DefaultName = "";
    /// <summary>Default for record saves.</summary>
    public const string DefaultNameForRecords = "Guest";
    /// <summary>The home screen shows this followed by a random number.</summary>
    public const string GuestNamePrefix = "Guest";

    /// <summary>Index of the built-in avatar; -1 = the Facebook picture.</summary>
    public const string Avatar = "avatar";
    /// <summary>Default for profile start, table, practice, coin and XP saves.</summary>
    public const int DefaultAvatar = 0;
    /// <summary>Default for the leaderboard screen, avatar display, name and Apple saves, picture download.</summary>
    public const int DefaultAvatarForDisplay = -1;

    public const string Xp = "xp";
    public const int DefaultXp = 0;

    /// <summary>Current level, 1 to 20.</summary>
    public const string Level = "level";
    public const int DefaultLevel = 1;

    /// <summary>1 = a level-up waits to be shown.</summary>
    public const string LevelUp = "level_up";
    public const int DefaultLevelUp = 0;

    /// <summary>Overrides the level table's threshold; read only, never written by the game.</summary>
    public const string NextXp = "next_xp";

    public const string ExistingPlayer = "existing_player_v1.5";
    public const int DefaultExistingPlayer = 1;

    public const string Audio = "audio";
    public const int DefaultAudio = 1;

    public const string Vibrate = "vibrate";
    public const int DefaultVibrate = 1;

    public const string EnabledCustomMessage = "enabled_custom_message";
    public const int DefaultEnabledCustomMessage = 0;

    public const string ShowCustomMessage = "show_custom_message";
    public const int DefaultShowCustomMessage = 0;

    public const string LearntDrag = "learnt_drag";
    public const int DefaultLearntDrag = 0;

    public const string ShowHelp = "show_help";
    public const int DefaultShowHelp = 1;

    public const string FirstLaunch = "first_launch";
    public const int DefaultFirstLaunch = 1;

    public const string UserTurn = "user_turn";
    public const int DefaultUserTurn = 1;

    public const string HitHelp = "hit_help";
    public const int DefaultHitHelp = 1;

    public const string OpponentHitHelp = "opponent_hit_help";
    public const int DefaultOpponentHitHelp = 1;

    public const string CanShowRateUs = "can_show_rate_us_new";
    public const int DefaultCanShowRateUs = 1;

    public const string LastDay = "last_day";
    public const int DefaultLastDay = 100;

    /// <summary>Apple sign-in user id (string, no default).</summary>
    public const string AppleUserId = "_siwa_userid_";

    /// <summary>E-mail address Apple sign-in returned (string, no default).</summary>
    public const string AppleEmail = "_siwa_email_";

    /// <summary>Written as 0 on every Apple sign-in.</summary>
    public const string AppleLoggedIn = "_siwa_loggedin_";
}
