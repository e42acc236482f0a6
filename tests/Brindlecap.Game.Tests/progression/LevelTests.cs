/*
 * Checks how stored XP becomes a level, label texts and the level_up flag. Each test builds a
 * GameWorld, writes preferences such as xp, level or next_xp, then calls the board's setLevelAndXP
 * or UpdatePlayerPoints and reads the same preferences back. The two calls share state only
 * through that store, so the preferences have to be written before the board is called. Labels and
 * the level-up panel are attached only by the tests that assert on them.
 */
using Brindlecap.Engine.Scene;
using Brindlecap.Engine.Storage;
using Brindlecap.Engine.Ui;
using Brindlecap.Game.progression;
using Microsoft.Extensions.Logging.Abstractions;

namespace Brindlecap.Game.Tests.progression;

public sealed class LevelTests
{
    /// <summary>
    /// The label keeps its colour markup inside text, so the expected strings must contain the tags
    /// around the slash as well as the numbers.
    /// </summary>
    private const string Slash = "<color=#ffff00ff>/</color>";

    /// <summary>
    /// The rows sit on both sides of a threshold: 199 is still level 1, while 200 is already level
    /// 2 and shows the next goal, 500. Level 20 is the last, so 150000 XP stays there and the label
    /// runs past its goal of 100000.
    /// </summary>
    [Theory]
    [InlineData(0, 1, "0" + Slash + "200")]
    [InlineData(199, 1, "199" + Slash + "200")]
    [InlineData(200, 2, "200" + Slash + "500")]
    [InlineData(350, 2, "350" + Slash + "500")]
    [InlineData(84999, 19, "84999" + Slash + "85000")]
    [InlineData(85000, 20, "85000" + Slash + "100000")]
    [InlineData(150000, 20, "150000" + Slash + "100000")]
    public void LevelAndLabelsFollowTheStoredXp(int xp, int level, string label)
    {
        var w = new GameWorld();
        w.Prefs.SetInt("xp", xp);
        var (levelText, xpText) = Labels(w);
        w.Board.setLevelAndXP();
        Assert.Equal(level, w.Prefs.GetInt("level"));
        Assert.Equal(level.ToString(), levelText.text);
        Assert.Equal(label, xpText.text);
    }

    [Fact]
    public void AFreshInstallShowsLevelOneAgainstTwoHundredAfterOneSecond()
    {
        // The constructor has run just one frame of 1/60 s, so the labels can still be attached
        // before the board's own refresh, which the 1.1 seconds below leave time for.
        var w = new GameWorld();
        var (levelText, xpText) = Labels(w);
        Assert.Equal(10000, w.Prefs.GetInt("coins", ProfileKeys.DefaultCoins));
        w.Runner.Seconds(1.1f);
        Assert.Equal("1", levelText.text);
        Assert.Equal("0" + Slash + "200", xpText.text);
    }

    [Fact]
    public void OneAwardAcrossTwoThresholdsRaisesTheFlagOnceAndLandsOnLevelThree()
    {
        // Storing 150 and refreshing first puts the player on level 1. The award then gives 150 +
        // 500 = 650, which passes both 200 and 500 and lands on level 3, with one flag and one
        // call to the panel.
        var w = new GameWorld();
        w.Prefs.SetInt("xp", 150);
        w.Board.setLevelAndXP();
        var panel = w.World.CreateNode("menu").AddComponent<FakeLevelUpPanel>();

        Assert.Equal(650, w.Board.UpdatePlayerPoints(500));

        Assert.Equal(650, w.Prefs.GetInt("xp"));
        Assert.Equal(3, w.Prefs.GetInt("level"));
        Assert.Equal(1, w.Prefs.GetInt("level_up"));
        Assert.Equal(1, panel.Asked);
    }

    [Fact]
    public void TheTopLevelNeverLevelsUp()
    {
        var w = new GameWorld();
        w.Prefs.SetInt("xp", 85000);
        w.Board.setLevelAndXP();
        Assert.Equal(20, w.Prefs.GetInt("level"));
        // The first award brings the total to 1,085,000. Adding int.MaxValue to that would
        // overflow an int, so the sum has to stop at int.MaxValue instead of turning negative.
        w.Board.UpdatePlayerPoints(1_000_000);
        w.Board.UpdatePlayerPoints(int.MaxValue);
        Assert.Equal(int.MaxValue, w.Prefs.GetInt("xp"));
        Assert.Equal(20, w.Prefs.GetInt("level"));
        Assert.Equal(0, w.Prefs.GetInt("level_up"));
    }

    [Fact]
    public void AHandWrittenLevelAboveTheTableAddsXpButNeitherLevelsUpNorRefreshes()
    {
        var w = new GameWorld();
        w.Prefs.SetInt("level", 21);
        w.Prefs.SetInt("xp", 100);
        // Both labels start empty, so finding them still empty after the award shows that the
        // board did not refresh them.
        var (levelText, xpText) = Labels(w);
        Assert.Equal(100_100, w.Board.UpdatePlayerPoints(100_000));
        Assert.Equal(21, w.Prefs.GetInt("level"));
        Assert.Equal(0, w.Prefs.GetInt("level_up"));
        Assert.Equal("", levelText.text);
        Assert.Equal("", xpText.text);
    }

    [Fact]
    public void AHandWrittenLevelBelowOneIsCorrectedWithoutACrash()
    {
        var w = new GameWorld();
        w.Prefs.SetInt("level", 0);
        // 300 lies between 200 and 500, so the level is recomputed from the XP as 2, whatever
        // level was stored.
        Assert.Equal(300, w.Board.UpdatePlayerPoints(300));
        Assert.Equal(2, w.Prefs.GetInt("level"));
        Assert.Empty(w.World.Errors);
    }

    [Theory]
    [InlineData(100, 120, 1)]   // the stored threshold is lower than the table's 200
    [InlineData(1000, 650, 0)]  // and higher: no flag, though the recompute still moves the level
    public void NextXpReplacesTheTableThreshold(int nextXp, int award, int flag)
    {
        var w = new GameWorld();
        w.Prefs.SetInt("next_xp", nextXp);
        w.Board.UpdatePlayerPoints(award);
        Assert.Equal(flag, w.Prefs.GetInt("level_up"));
        // The level comes from the table and not from next_xp: 120 XP raises the flag against a
        // stored 100 yet stays level 1, and 650 raises none against 1000 yet becomes level 3.
        Assert.Equal(LeaderBoardManager.LevelFor(w.Board.levels!, award), w.Prefs.GetInt("level"));
    }

    [Theory]
    [InlineData("no separators")]
    [InlineData("200:five hundred:1000")]
    [InlineData("")]
    public void AnUnloadedTableRefusesAwards(string table)
    {
        var w = new GameWorld(settings: new Settings { LeaderBoardManager = { LEVELS = table } });
        w.Prefs.SetInt("xp", 40);
        // A refused award returns -1 and writes nothing: the 40 XP stay and no level key appears.
        Assert.Equal(-1, w.Board.UpdatePlayerPoints(100));
        Assert.Equal(40, w.Prefs.GetInt("xp"));
        Assert.False(w.Prefs.HasKey("level"));
    }

    [Fact]
    public void CoinsXpAndLevelSurviveARestart()
    {
        var dir = Directory.CreateTempSubdirectory("brindlecap-profile");
        try
        {
            var path = Path.Combine(dir.FullName, "prefs.json");
            var first = new GameWorld(PreferenceStore.Open(path, NullLogger.Instance));
            first.Prefs.SetInt("coins", first.Prefs.GetInt("coins", 10000) + 250);
            // Two wins of 100 XP each reach exactly 200, the first threshold, so level 2 and its
            // flag are stored before the second world opens the file.
            first.Board.UpdatePlayerPoints(first.Board.WIN_MATCH_XP_2);
            first.Board.UpdatePlayerPoints(first.Board.WIN_MATCH_XP_2);

            var second = new GameWorld(PreferenceStore.Open(path, NullLogger.Instance));
            // Loaded shows that the second store read the file; the coins and level lookups below
            // have defaults that differ from the expected values for the same reason.
            Assert.Equal(PreferenceStore.LoadOutcome.Loaded, second.Prefs.Outcome);
            Assert.Equal(10250, second.Prefs.GetInt("coins", 10000));
            Assert.Equal(200, second.Prefs.GetInt("xp"));
            Assert.Equal(2, second.Prefs.GetInt("level", 1));
            Assert.Equal(1, second.Prefs.GetInt("level_up"));
            Assert.Equal(250, second.Board.UpdatePlayerPoints(50));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Creates the two labels and hands them straight to the board, in place of the ones a scene
    /// would provide.
    /// </summary>
    private static (Label Level, Label Xp) Labels(GameWorld w)
    {
        var level = w.World.CreateNode("levelText").AddComponent<Label>();
        var xp = w.World.CreateNode("xpText").AddComponent<Label>();
        w.Board.levelText = level;
        w.Board.xpText = xp;
        return (level, xp);
    }

    /// <summary>
    /// Counts how often the board asks for the level-up panel. The test never passes it to the
    /// board, so it has to be found in the world through ILevelUpPanel.
    /// </summary>
    private sealed class FakeLevelUpPanel : Component, ILevelUpPanel
    {
        public int Asked { get; private set; }

        public void CanShowLevelUp() => Asked++;
    }
}
