using System.Globalization;
using Brindlecap.Leaderboard;
using Brindlecap.Game.social;
using Microsoft.Extensions.Logging;

namespace Brindlecap.Game.progression;

/// <summary>The mirror of the player's record on the leaderboard service, and its restore on login.</summary>
public sealed partial class LeaderBoardManager
{
    public const string KEY_AVATAR = "avatar";
    public const string KEY_COINS = "coins";
    public const string KEY_LEVEL = "levels";
    public const string KEY_XP_DELTA = "pointsDelta";
    public const string BRINDLECAP = "brindlecap";
    public const string TABLE = "highscores";

    /// <summary>Set when a restore starts at launch; never cleared during the run.</summary>
    public bool loadingFromServer;

    /// <summary>The service client, made by the surviving controller at start.</summary>
    public LeaderboardClient? leaderboardClient;

    private ISocialService Social => LeaderboardServices.Of(World)?.Social ?? new OfflineSocialService();

    /// <summary>The Facebook user id while the player is logged in with Facebook, else null.</summary>
    private string? FacebookId => Social is { IsLoggedIn: true, UserId: { Length: > 0 } id } ? id : null;

    private void CreateClient()
    {
        var services = LeaderboardServices.Of(World);
        leaderboardClient = new LeaderboardClient(World.Logs.CreateLogger<LeaderboardClient>(), services?.Handler);
        var settings = services?.Settings ?? new LeaderboardSettings();
        leaderboardClient.Initialise(settings.PublicKey, settings.PrivateKey, settings.BaseAddress, services == null ? null : services.Post);
    }

    /// <summary>Mirrors the record with a new name and avatar (after a login or a name change).</summary>
    public void UpdatePlayerDetail(string name, int avatar)
    {
        var prefs = World.Prefs;
        SaveRecord(name, prefs.GetInt(ProfileKeys.Xp, ProfileKeys.DefaultXp), new ScoreRecord()
            .With(KEY_AVATAR, Text(avatar))
            .With(KEY_COINS, Text(prefs.GetInt(ProfileKeys.Coins, ProfileKeys.DefaultCoins)))
            .With(KEY_LEVEL, Text(prefs.GetInt(ProfileKeys.Level, ProfileKeys.DefaultLevel))));
    }

    /// <summary>Mirrors the record with the given coin balance.</summary>
    public void UpdatePlayerCoins(int coins)
    {
        var prefs = World.Prefs;
        SaveRecord(StoredName(), prefs.GetInt(ProfileKeys.Xp, ProfileKeys.DefaultXp), new ScoreRecord()
            .With(KEY_COINS, Text(coins))
            .With(KEY_AVATAR, Text(prefs.GetInt(ProfileKeys.Avatar, ProfileKeys.DefaultAvatar)))
            .With(KEY_LEVEL, Text(prefs.GetInt(ProfileKeys.Level, ProfileKeys.DefaultLevel))));
    }

    /// <summary>Mirrors the record with the new XP and the amount just added.</summary>
    public void saveXpAndLevels(int xp, int delta)
    {
        var prefs = World.Prefs;
        SaveRecord(StoredName(), xp, new ScoreRecord()
            .With(KEY_COINS, Text(prefs.GetInt(ProfileKeys.Coins, ProfileKeys.DefaultCoins)))
            .With(KEY_AVATAR, Text(prefs.GetInt(ProfileKeys.Avatar, ProfileKeys.DefaultAvatar)))
            .With(KEY_LEVEL, Text(prefs.GetInt(ProfileKeys.Level, ProfileKeys.DefaultLevel)))
            .With(KEY_XP_DELTA, delta));
    }

    /// <summary>Saves an emptied record: 0 points, no coins, the first avatar and level 1.</summary>
    public void Clear() =>
        SaveRecord(StoredName(), 0, new ScoreRecord().With(KEY_COINS, "0").With(KEY_AVATAR, "0").With(KEY_LEVEL, "1"));

    /// <summary>Mirrors the coin balance through the surviving controller, if there is one.</summary>
    public static void synchPlayerCoins(int coins) => getInstance()?.UpdatePlayerCoins(coins);

    /// <summary>Restores name, XP, avatar and coins from the service after a Facebook login.</summary>
    public void GetUserScore()
    {
        if (FacebookId is not { } id || leaderboardClient == null)
        {
            logMessage("Not loggedIn");
            return;
        }
        logMessage("GetUserScore");
        leaderboardClient.List(new ScoreRecord().With("table", TABLE).With("playerid", id).With("perpage", 1).With("highest", true)
            .With("source", BRINDLECAP), (scores, _, response) =>
        {
            if (!response.success)
            {
                logMessage("GetUserScore Failed " + response.errorcode.ToString(CultureInfo.InvariantCulture));
                World.FindObjectOfType<IFacebookLogin>()?.getUserFacebookData();
                return;
            }
            if (scores.Count == 0)
            {
                logMessage("User data not saved");
                World.FindObjectOfType<IFacebookLogin>()?.getUserFacebookData();
                return;
            }
            logMessage("User data saved");
            Restore(scores[0]);
            if (World.FindObjectOfType<IFacebookLogin>() is not { } login)
                return;
            if (!loadingFromServer)
            {
                login.loadProfilePhoto();
                login.showHomeScreen();
            }
            else
            {
                // The launch's restore leaves the screen alone, but the strip must not go on showing what was there before it.
                login.ShowStoredProfile();
            }
        });
    }

    private void Restore(ScoreRecord record)
    {
        var prefs = World.Prefs;
        prefs.SetString(ProfileKeys.Name, record.playername);
        prefs.SetInt(ProfileKeys.Xp, (int)Math.Clamp(record.points, int.MinValue, int.MaxValue));
        var fields = record.fields;
        if (fields.TryGetValue(KEY_AVATAR, out var avatar) && int.TryParse(avatar, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var a))
            prefs.SetInt(ProfileKeys.Avatar, a);
        if (fields.TryGetValue(KEY_COINS, out var coins) && int.TryParse(coins, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var c))
            prefs.SetInt(ProfileKeys.Coins, c);
        setLevelAndXP();
    }

    /// <summary>Sends one save when logged in with Facebook; every save reports to the same handler and none is retried.</summary>
    private void SaveRecord(string name, int points, ScoreRecord fields)
    {
        if (FacebookId is not { } id || leaderboardClient == null)
            return;
        var record = new ScoreRecord().With("playername", name).With("playerid", id).With("points", points)
            .With("table", TABLE).With("source", BRINDLECAP).With("fields", fields);
        leaderboardClient.Save(record, response =>
        {
            if (response.success)
            {
                World.Log.LogInformation("Name saved!");
                AppendLog("Name saved!");
                return;
            }
            AppendLog("Name save Failed!");
            World.Log.LogError("Name Failed! {Code}:{Message}", response.errorcode, response.errormessage);
        });
    }

    private string StoredName() => World.Prefs.GetString(ProfileKeys.Name, ProfileKeys.DefaultNameForRecords);

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
