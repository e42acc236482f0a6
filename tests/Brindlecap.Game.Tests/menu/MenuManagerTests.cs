/*
 * Drives the main menu through MenuRig, which seeds the preferences, loads the menu scene and
 * presses controls by node name. Most tests press a chain of buttons and then read the outcome
 * from the MenuManager's panels, the stored preferences, the active scene or LevelManager, which
 * holds the mode, bet and room name chosen for the table. The order of presses matters, because a
 * press finds only a control that is shown at that moment. Two theories instead check how coin
 * amounts are written and how version strings are read.
 */
using Brindlecap.Engine.Device;
using Brindlecap.Game.menu;
using Brindlecap.Game.progression;
using Brindlecap.Game.table;

namespace Brindlecap.Game.Tests.menu;

public sealed class MenuManagerTests
{
    /// <summary>
    /// Amounts below 10000 are written out in full. From there the unit is picked before rounding,
    /// so 999999 becomes 999.999 thousand and then 1000.00K, not 1M. Whole multiples lose their
    /// decimals, as 250000 gives 250K, while 10500 keeps two and gives 10.50K.
    /// </summary>
    [Theory]
    [InlineData(-5, "-5")]
    [InlineData(9999, "9999")]
    [InlineData(10000, "10K")]
    [InlineData(12345, "12.35K")]
    [InlineData(10500, "10.50K")]
    [InlineData(250000, "250K")]
    [InlineData(999999, "1000.00K")]
    [InlineData(1000000, "1M")]
    [InlineData(1234567, "1.23M")]
    [InlineData(1500000, "1.50M")]
    public void Coin_labels_are_formatted(int coins, string text) => Assert.Equal(text, MenuManager.getRepresentationcoins(coins));

    [Fact]
    public void With_400_coins_the_500_bet_opens_the_no_coins_panel_and_the_250_bet_loads_the_table()
    {
        // 400 lies between the two bets tried here: too little for 500, enough for 250. The
        // callback runs after the rig has seeded its known player, so this amount wins.
        var rig = new MenuRig(p => p.SetInt(ProfileKeys.Coins, 400));
        rig.Click("playOnlineButton");
        Assert.True(rig.Shown("betPanel"));
        Assert.Equal("MULTIPLAYER", rig.Menu.screenTitle!.text);

        rig.Click("bet500Button");
        rig.Click("playButton");
        Assert.True(rig.Menu.noCoinsPanel!.activeSelf);
        // The refused bet must leave the player on the menu, so that the cheaper bet can still be
        // chosen below.
        Assert.Equal(MenuScene.Name, rig.World.Scenes.ActiveScene);
        rig.Click("okButton");
        Assert.False(rig.Menu.noCoinsPanel.activeSelf);

        rig.Click("bet250Button");
        rig.Click("playButton");
        Assert.Equal(MultiplayerScene.Name, rig.World.Scenes.ActiveScene);
        Assert.Equal((GameMode.MULTIPLAYER, Bet.BET_250), (rig.World.GetSingleton<LevelManager>()!.gameMode, rig.World.GetSingleton<LevelManager>()!.gameBet));
    }

    [Fact]
    public void Bet_markers_map_to_their_amounts_and_pressing_the_selected_one_is_silent()
    {
        var rig = new MenuRig();
        rig.Click("playOnlineButton");
        Assert.Equal(250, rig.Menu.SelectedBet);
        rig.Played.Clear();
        rig.Click("bet250Button");
        Assert.DoesNotContain("click", rig.Played);
        // The button names are not the amounts: bet1000Button selects 2500 and bet2500Button
        // selects 5000. Going by the names here would give wrong expectations.
        foreach (var (button, amount) in new[] { ("bet500Button", 500), ("bet1000Button", 2500), ("bet2500Button", 5000) })
        {
            rig.Click(button);
            Assert.Equal(amount, rig.Menu.SelectedBet);
        }
        // After four different markers have been pressed, one highlight is left, so selecting a
        // marker has to switch the previous one off.
        Assert.Equal(1, rig.World.AllNodes().Count(n => n.Name.EndsWith("Selected", StringComparison.Ordinal) && n.activeSelf));
        rig.Click("backButton");
        Assert.True(rig.Shown("playOnlineButton") && rig.Shown("settingsButton") && !rig.Shown("playButton"));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(0, false)]
    [InlineData(7, true)]
    public void Private_tables_never_fail_for_coins_of_zero_or_more_and_bet_nothing(int coins, bool create)
    {
        // The coins are set below the smallest bet, 250, to show that a private table asks for no
        // balance, even at 0.
        var rig = new MenuRig(p => p.SetInt(ProfileKeys.Coins, coins));
        rig.Click("playWithFriendsButton");
        if (create)
            rig.Click("createRoomButton");
        else
        {
            rig.Click("joinTableButton");
            rig.Menu.roomNameField!.text = "4821";
            rig.Runner.Frame();
            rig.Click("joinPrivateButton");
        }
        Assert.Equal(MultiplayerScene.Name, rig.World.Scenes.ActiveScene);
        var settings = rig.World.GetSingleton<LevelManager>()!;
        Assert.Equal(Bet.NO_BET, settings.gameBet);
        Assert.Equal(create ? GameMode.CREATE_ROOM : GameMode.JOIN_ROOM, settings.gameMode);
        // The room name is typed only on the joining path, so it is compared only there.
        if (!create)
            Assert.Equal("4821", settings.roomName);
    }

    [Fact]
    public void Sound_off_plays_no_click_and_sound_on_plays_one()
    {
        var rig = new MenuRig();
        rig.Click("settingsButton");
        Assert.True(rig.Menu.settingsPanel!.activeSelf);
        Assert.False(rig.Shown("playerPanel"));
        // Presses on the way to the settings panel may have been recorded already; clearing the
        // list leaves only the sounds of the toggles.
        rig.Played.Clear();
        rig.Click("audioToggle");
        // The fallback of 1 differs from the expected 0, so a toggle that stored nothing would
        // fail here. The preference checks further down pick their fallbacks in the same way.
        Assert.Equal(0, rig.World.Prefs.GetInt(ProfileKeys.Audio, 1));
        Assert.Same(MenuPictures.SwitchOff, rig.Menu.audioToggle!.picture);
        rig.Click("vibrationToggle");
        Assert.Empty(rig.Played);
        // The switch takes effect before its own sound is decided: turning audio off was silent,
        // and turning it on plays the single click expected next.
        rig.Click("audioToggle");
        Assert.Equal(["click"], rig.Played);
        Assert.Same(MenuPictures.SwitchOn, rig.Menu.audioToggle.picture);

        rig.Click("messageToggle");
        // One press of the message toggle writes both keys, so the two have to stay in step.
        Assert.Equal((1, 1), (rig.World.Prefs.GetInt(ProfileKeys.EnabledCustomMessage, 0), rig.World.Prefs.GetInt(ProfileKeys.ShowCustomMessage, 0)));
        Assert.Equal(0, rig.World.Prefs.GetInt(ProfileKeys.Vibrate, 1));
        rig.Click("closeButton");
        Assert.True(rig.Shown("playerPanel") && rig.Shown("playOnlineButton"));
    }

    [Fact]
    public void A_waiting_level_up_shows_its_level_once_and_collecting_adds_1000_coins()
    {
        var rig = new MenuRig(p =>
        {
            // The level shown comes from the stored level, 3, and the LevelUp flag of 1 marks a
            // level-up the player has not seen yet.
            p.SetInt(ProfileKeys.Xp, 650);
            p.SetInt(ProfileKeys.Level, 3);
            p.SetInt(ProfileKeys.LevelUp, 1);
        });
        // The panel is checked only after one and a half seconds of game time, which leaves room
        // for a delayed opening.
        rig.Runner.Seconds(1.5f);
        Assert.True(rig.Menu.levelUpPanel!.activeSelf);
        Assert.Equal("3", rig.Menu.levelNumber!.text);
        // The flag is cleared when the panel is shown, before collecting, and this is what keeps a
        // second check from opening it again.
        Assert.Equal(0, rig.World.Prefs.GetInt(ProfileKeys.LevelUp, 1));
        rig.Click("collectButton");
        Assert.Equal(11000, rig.Coins);
        Assert.Equal("11K", rig.Menu.coinsText!.text);
        Assert.False(rig.Menu.levelUpPanel.activeSelf);
        // Asks again by hand after collecting; with the flag at 0 the panel has to stay closed.
        rig.Run(() => rig.Menu.CanShowLevelUp());
        Assert.False(rig.Menu.levelUpPanel.activeSelf);
    }

    [Fact]
    public void An_older_version_than_the_market_one_shows_the_update_notice_again_on_every_frame()
    {
        // The app version is text and the market version a number, so the text is first read as
        // 1.4, which is below 1.5 and brings up the notice.
        var settings = new Settings { Menu = { AppVersion = "1.4", MarketAndroidVersion = 1.5f, ForceUpdateMessage = "Update now" } };
        var rig = new MenuRig(settings: settings);
        Assert.True(rig.Menu.forceUpdatePanel!.activeSelf);
        Assert.Equal("Update now", rig.Menu.forceUpdateText!.text);
        rig.Runner.PressBack();
        Assert.True(rig.Menu.forceUpdatePanel.activeSelf);
        Assert.True(rig.Menu.quitPanel!.activeSelf);
        // Hiding the panel by hand shows that the check is repeated: a single further frame brings
        // it back.
        rig.Menu.forceUpdatePanel.SetActive(false);
        rig.Runner.Frame();
        Assert.True(rig.Menu.forceUpdatePanel.activeSelf);
    }

    /// <summary>
    /// Only the part up to a second dot counts, so 1.5.2 equals 1.5 and is not newer. Text that is
    /// no number gives 0 instead of throwing, which ranks below any positive market version.
    /// </summary>
    [Theory]
    [InlineData("1.5", 1.5f)]
    [InlineData("1.5.2", 1.5f)]
    [InlineData("2", 2f)]
    [InlineData("beta", 0f)]
    public void Version_strings_are_read_as_decimal_numbers(string text, float value) =>
        Assert.Equal(value, new MenuRig().Menu.ReadVersion(text));

    [Fact]
    public void The_outside_links_open_through_the_link_opener()
    {
        var links = new MenuSettings { StorePage = "https://store.example/b", LikePage = "https://like.example", FollowPage = "https://follow.example",
            FeedbackAddress = "mail@brindlecap.example" };
        var rig = new MenuRig(settings: new Settings { Menu = links });
        rig.Click("settingsButton");
        foreach (var b in new[] { "likeButton", "followButton", "feedbackButton", "rateUsButton" })
            rig.Click(b);
        var opened = ((NullPlatform)rig.World.Device.Platform).OpenedUrls;
        // The addresses are compared in the order of the presses above, and feedback turns the
        // bare mail address into a mailto link with a subject and an empty body.
        Assert.Equal(["https://like.example", "https://follow.example", "mailto:mail@brindlecap.example?subject=Brindlecap:Feedback&body=",
            "https://store.example/b"], opened);

        rig.Click("closeButton");
        // The panel is opened directly, because its own opening rule is not the subject here.
        // Pressing rate must also store 0, so that the prompt is not offered again.
        rig.Menu.rateUsPanel!.SetActive(true);
        rig.Runner.Frame();
        rig.Click("rateButton");
        Assert.Equal(0, rig.World.Prefs.GetInt(ProfileKeys.CanShowRateUs, 1));
        Assert.False(rig.Menu.rateUsPanel.activeSelf);
        Assert.Equal("https://store.example/b", opened[^1]);
    }

    [Fact]
    public void The_leaderboard_and_practice_entries_and_the_help_variant_of_the_menu()
    {
        var rig = new MenuRig();
        // With ShowHelp not set by this test, the menu comes up in its help variant, the one that
        // has the tutorial button. The second rig below stores 0 and gets the plain variant.
        Assert.True(rig.Menu.menuPanelHelp!.activeSelf);
        Assert.False(rig.Menu.menuPanel!.activeSelf);
        rig.Click("leaderboardButton");
        Assert.True(rig.Menu.leaderBoardPanel!.activeSelf);
        rig.Runner.PressBack();
        Assert.False(rig.Menu.leaderBoardPanel.activeSelf);
        rig.Click("tutorialButton");
        rig.Runner.Frame();
        Assert.Equal(GameMode.HELP_MODE, rig.World.GetSingleton<LevelManager>()!.gameMode);
        Assert.Equal(Game.practice.OfflineScene.Name, rig.World.Scenes.ActiveScene);

        var played = new MenuRig(p => p.SetInt(ProfileKeys.ShowHelp, 0));
        Assert.True(played.Menu.menuPanel!.activeSelf);
        Assert.False(played.Shown("tutorialButton"));
    }
}
