/*
 * Covers two small menu features, the prompt to rate the game and the list of other games, through
 * the same rig as the other menu tests. Each test prepares preferences or settings first, because
 * the menu reads them as it starts.
 */
using Brindlecap.Engine.Device;
using Brindlecap.Game.device;
using Brindlecap.Game.menu;
using Brindlecap.Game.progression;

namespace Brindlecap.Game.Tests.menu;

public sealed class SmallUtilitiesTests
{
    [Fact]
    public void The_rate_us_panel_opens_at_menu_start_only_when_the_rule_allows()
    {
        var quiet = new MenuRig();
        Assert.False(quiet.Menu.rateUsPanel!.activeSelf);

        // Armed by a match's end, on another day than the last prompt: the next menu start asks.
        var rig = new MenuRig(p => p.SetInt(ProfileKeys.LastDay, 100));
        rig.Run(() => rig.World.GetSingleton<LevelManager>()!.showRateUs());
        // The rule is applied when the menu starts, so arming it has no effect until the scene is
        // loaded again.
        rig.World.Scenes.LoadScene(MenuScene.Name);
        rig.Runner.Frames(3);
        Assert.True(rig.Menu.rateUsPanel!.activeSelf);
        rig.Click("laterButton");
        Assert.False(rig.Menu.rateUsPanel.activeSelf);
    }

    [Fact]
    public void More_games_open_their_store_page_and_the_apple_store_button_does_nothing()
    {
        // Entries are split at semicolons, and one without an equals sign is skipped without using
        // up a number. Quill is therefore game1, after Lanternfold as game0, and the ampersand in
        // its id is escaped as %26.
        var rig = new MenuRig(settings: new Settings { Menu = { MoreGames = "Lanternfold=org.example.lantern; broken ;Quill=org.example.q&x" } });
        rig.Click("moreGamesButton");
        Assert.True(rig.Shown("moreGamesPanel"));
        rig.Click("game1");
        var opened = ((NullPlatform)rig.World.Device.Platform).OpenedUrls;
        Assert.Equal(MoreGamesHandler.StoreDetails + "org.example.q%26x", opened.Single());
        rig.Played.Clear();
        rig.Run(() => rig.World.FindObjectOfType<MoreGamesHandler>()!.OpenAppstoreStoreGame("id123"));
        Assert.Empty(rig.Played);
        Assert.Single(opened);
        rig.Click("backButton");
        Assert.False(rig.Shown("moreGamesPanel"));
    }

    [Fact]
    public void Without_a_list_of_other_games_the_more_games_button_stays_hidden_through_the_menus_steps()
    {
        var rig = new MenuRig();
        Assert.False(rig.Shown("moreGamesButton"));
        // Going back switches the menu's buttons on again, and this must not reveal the one that
        // has no games to list.
        rig.Run(() => rig.Menu.GoBackToMenu());
        Assert.False(rig.Shown("moreGamesButton"));
        Assert.True(rig.Shown("helpButton"));
    }
}
