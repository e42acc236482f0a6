/*
 * Covers the objects that outlive scene changes, the settings passed to them, and the rule for the
 * rate-us prompt. Most tests build a GameWorld and take its LevelManager singleton; the scene test
 * uses a PracticeHarness, and the XP test plays a whole practice match with an autoplayer. The
 * prompt works in two steps that share the preference store: showRateUs arms it, then
 * canShowRateUs decides and, if it opens, records the day.
 */
using Brindlecap.Automation;
using Brindlecap.Engine.Storage;
using Brindlecap.Game.ads;
using Brindlecap.Game.device;
using Brindlecap.Game.menu;
using Brindlecap.Game.practice;
using Brindlecap.Game.progression;
using Brindlecap.Game.Tests.practice;
using Microsoft.Extensions.Logging.Abstractions;

namespace Brindlecap.Game.Tests.progression;

public sealed class SettingsAndSurvivorsTests
{
    [Fact]
    public void ANewLevelManagerHoldsTheDefaults()
    {
        var l = new GameWorld().World.GetSingleton<LevelManager>()!;
        Assert.Equal(GameMode.MULTIPLAYER, l.gameMode);
        Assert.Equal(Bet.BET_250, l.gameBet);
        Assert.Null(l.roomName);
        Assert.Equal("dev", l.photonVersion);
        Assert.Equal(60f, l.turnTime);
        Assert.Equal(10, l.offlineGameStartTime);
        Assert.Equal(5, l.canBeInBackground);
        Assert.Equal(4, l.maxPlayer);
        Assert.Equal(0, l.rateUsIntervals);
        Assert.True(l.canShowRateUsPanel);
    }

    [Theory]
    [InlineData("menu")]
    [InlineData("offline")]
    public void TheFourSurvivorsExistOnceWhateverSceneComesFirstAndKeepTheMenusChoices(string first)
    {
        var h = new PracticeHarness();
        h.World.Scenes.LoadSceneNow(first);
        h.Runner.Frame();
        // The fallback asks this world directly for its singleton when getInstance returns null.
        var settings = LevelManager.getInstance() ?? h.World.GetSingleton<LevelManager>()!;
        settings.setGameMode(GameMode.JOIN_ROOM);
        settings.setGameBet((Bet)777);
        settings.roomName = "4821";

        // Going back to scenes that were already visited would expose one that creates its own
        // second copy, which the Single checks below would catch.
        foreach (var scene in new[] { "menu", "offline", "menu" })
        {
            h.World.Scenes.LoadSceneNow(scene);
            h.Runner.Frames(3);
        }

        Assert.Single(h.World.FindObjectsOfType<LevelManager>());
        Assert.Single(h.World.FindObjectsOfType<AudioManager>());
        Assert.Single(h.World.FindObjectsOfType<LeaderBoardManager>());
        Assert.Single(h.World.FindObjectsOfType<AdManager>());
        var survivor = h.World.GetSingleton<LevelManager>()!;
        // The same instance must survive; a new object with equal values copied into it would not
        // pass.
        Assert.Same(settings, survivor);
        Assert.Equal(GameMode.JOIN_ROOM, survivor.gameMode);
        Assert.Equal(777, (int)survivor.gameBet);
        Assert.Equal("4821", survivor.roomName);
        Assert.Empty(h.World.Errors);
    }

    [Fact]
    public void SettingsReachTheSurvivorsAndAFinishedPracticeMatchAwardsItsXp()
    {
        var settings = new Settings
        {
            LevelManager = { turnTime = 30, maxPlayer = 5, photonVersion = "1.4" },
            LeaderBoardManager = { WIN_MATCH_XP_2 = 120, WIN_MATCH_XP_3 = 60 },
        };
        // A store passed in is used as it is, without the known-player seed GameWorld applies to
        // its default one, so the test writes first_launch itself.
        var prefs = PreferenceStore.InMemory(NullLogger.Instance);
        prefs.SetInt("first_launch", 0);
        var w = new GameWorld(prefs, settings, step: 1f / 30f);
        var l = w.World.GetSingleton<LevelManager>()!;
        Assert.Equal((30f, 5, "1.4"), (l.turnTime, l.maxPlayer, l.photonVersion));

        // The handler is attached before the scene loads and play begins, so the result cannot be
        // missed.
        var player = new PracticeAutoplayer(w.Runner, 5);
        PracticeResult? result = null;
        player.MatchEnded += r => result = r;
        w.World.Scenes.LoadSceneNow(OfflineScene.Name);
        Assert.True(player.Play(1));
        w.Runner.Seconds(1.5f);
        // Either outcome passes as long as the XP matches it: 120 for a win, 60 otherwise. The
        // test therefore doesn't depend on how the match goes.
        Assert.Equal(result!.UserWon ? 120 : 60, w.Prefs.GetInt("xp"));
    }

    [Theory]
    // armed, stored last_day (null = never), today, interval, switch → opens, last_day afterwards
    [InlineData(true, null, 15, 0, true, true, 15)]     // the first prompt ever: |100 - 15| = 85
    [InlineData(true, 15, 15, 0, true, false, 15)]      // same day, or the same day of a later month
    [InlineData(true, 14, 15, 0, true, true, 15)]
    [InlineData(true, 31, 1, 29, true, true, 1)]         // 31 to 1 is 30 days apart
    [InlineData(true, 31, 1, 30, true, false, 31)]
    [InlineData(true, null, 15, 0, false, false, null)]  // the master switch off never writes last_day
    [InlineData(false, null, 15, 0, true, false, null)]  // not armed by a finished table match
    public void RateUsOpensByTheDayOfMonthRule(bool arm, int? lastDay, int today, int interval, bool panel, bool opens, int? after)
    {
        // The fixed clock supplies the day of the month. March has 31 days, so every day used in
        // the rows is a valid date.
        var w = new GameWorld(now: () => new DateTime(2025, 3, today, 12, 0, 0));
        if (lastDay is { } d)
            w.Prefs.SetInt("last_day", d);
        var l = w.World.GetSingleton<LevelManager>()!;
        l.rateUsIntervals = interval;
        l.canShowRateUsPanel = panel;
        if (arm)
            l.showRateUs();
        // This call also writes last_day when it opens, so it is made once and before the stored
        // day is read. The distance must be greater than the interval: 30 days open at interval 29
        // but not at 30.
        Assert.Equal(opens, l.canShowRateUs());
        Assert.Equal(after, w.Prefs.HasKey("last_day") ? w.Prefs.GetInt("last_day") : null);
    }

    [Fact]
    public void AnAcceptedPromptDisarmsEveryLaterShowRateUs()
    {
        var w = new GameWorld();
        // No last_day is stored, so the day rule alone would open on any date (100 - 31 is still
        // 69). The refusal therefore comes from this preference.
        w.Prefs.SetInt("can_show_rate_us_new", 0);
        var l = w.World.GetSingleton<LevelManager>()!;
        l.showRateUs();
        Assert.False(l.canShowRateUs());
    }
}
