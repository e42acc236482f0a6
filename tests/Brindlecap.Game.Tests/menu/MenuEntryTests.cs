/*
 * Presses each of two menu entries in a headless game and checks the match that follows: the press
 * leaves its mode in LevelManager, and help mode alone brings up the guided first launch with its
 * help panel.
 */
using Brindlecap.Game.menu;
using Brindlecap.Game.practice;
using Brindlecap.Game.Tests.practice;

namespace Brindlecap.Game.Tests.menu;

/// <summary>The menu's practice and help entries start the right kind of practice match.</summary>
public sealed class MenuEntryTests
{
    [Theory]
    [InlineData("practiceButton", GameMode.OFFLINE_MODE, false)]
    [InlineData("helpButton", GameMode.HELP_MODE, true)]
    public void EachEntryStartsItsMode(string button, GameMode mode, bool guided)
    {
        var h = new PracticeHarness();
        h.World.Scenes.LoadSceneNow(MenuScene.Name);
        h.Runner.Frame();
        h.Runner.ClickUi(h.World.AllNodes().First(n => n.Name == button));
        // The match is looked up only after these frames, once the press has changed the scene.
        h.Runner.Frames(2);
        var gm = h.Game;
        Assert.Equal(mode, h.World.GetSingleton<LevelManager>()!.gameMode);
        Assert.Equal(guided, gm.firstLaunch);
        Assert.Equal(guided, gm.initialHelpPanel.activeSelf);
        if (guided)
            Assert.Equal("Do you want to\nexit the tutorials?", gm.quitMessage.text);
    }
}
