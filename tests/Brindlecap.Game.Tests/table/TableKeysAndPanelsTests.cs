/*
 * Drives a table through simulated keys, taps and clicks, and checks which card, panel or scene
 * answers. Each test starts its own room server and adds one device, then steps frames until a
 * condition holds, since the room, the deal and the panels come only as frames run. The two tests
 * that play or pick cards switch the device's pilot off, so the moves at its seat come from the
 * test. Panel checks read the front modal, the active flags or the measured rectangles, and the
 * layout tests finish with a check that the whole screen fits.
 */
using Brindlecap.Game.social;
using System.Numerics;
using Brindlecap.Automation;
using Brindlecap.Engine.Input;
using Brindlecap.Engine.Scene;
using Brindlecap.Engine.Ui;
using Brindlecap.Game.menu;
using Brindlecap.Game.table;

namespace Brindlecap.Game.Tests.table;

/// <summary>The table under the keyboard and the pointer, and its panels one at a time.</summary>
public sealed class TableKeysAndPanelsTests
{
    [Fact]
    public void A_table_match_is_played_to_its_results_with_the_keyboard_alone()
    {
        using var server = new TableServer();
        var device = server.Add("keys", seats: 3, lonelyWait: 1);
        device.World.Prefs.SetString(Game.progression.ProfileKeys.Name, "Ida");
        // Without this the pilot could play the seat's turns itself, and the match would prove
        // nothing about the keyboard.
        device.Pilot.enabled = false;
        var moves = 0;
        server.RunUntil(() =>
        {
            var t = device.Table;
            // Before the table exists this is false and the run goes on; once the results show it
            // is true and the run ends.
            if (t == null || t.ResultsShown)
                return t != null;
            // An open continue panel is dealt with before any card, and the turn is looked at
            // again on the next call.
            if (t.continuePanel.activeSelf)
                device.Runner.PressKey(Key.Escape);
            else if (t is { isPlayerTurn: true, isCardDistributed: true, IsFlying: false } && t.pushButton.activeSelf && t.PlayableHandCards().Count > 0)
            {
                // Right picks a playable card without playing it, which leaves the choice open to
                // check before Enter plays it.
                device.Runner.PressKey(Key.Right);
                Assert.NotNull(t.userTouchedCard);
                Assert.Contains(t.userTouchedCard, t.PlayableHandCards());
                device.Runner.PressKey(Key.Enter);
                moves++;
            }
            return false;
        }, "the results view", 120);

        // A match could reach its results without this seat playing much, so at least three
        // keyboard moves are required: two would fail.
        Assert.True(moves > 2, $"only {moves} cards were played");
        var table = device.Table!;
        Assert.Equal([1, 2, 3], table.gamePlayerInfos.Values.Select(i => i.rank).Order());
        Assert.Contains("You finished " + MultiplayerTexts.Ordinal(table.RankOf(table.joinedPlayerId)) + " of 3", table.ownResult.text);
        Assert.Equal("Ida", table.sceneViews[0].name.text);
        Assert.Equal("Ida", table.gamePlayerInfos[table.joinedPlayerId].playerName);
        Assert.Empty(device.World.Errors);
    }

    [Fact]
    public void A_press_and_release_in_one_frame_chooses_a_card_a_second_puts_it_back_and_nothing_under_a_panel_responds()
    {
        using var server = new TableServer();
        var device = server.Add("pointer", seats: 3, lonelyWait: 1);
        device.Pilot.enabled = false;
        // The wait also asks for a playable card, so taking the first one below cannot fail on an
        // empty list.
        server.RunUntil(() => device.Table is { isPlayerTurn: true, isCardDistributed: true, IsFlying: false } t && t.PlayableHandCards().Count > 0,
            "the local player's turn");
        var table = device.Table!;
        Assert.Equal(MultiplayerTexts.YouLabel, table.sceneViews[0].name.text);
        var card = table.PlayableHandCards()[0];
        // Taken before the first tap, so the card's return can be compared with where it lay.
        var rest = card.LocalPosition;
        // Higher cards lie over lower ones in a column, so a card's top strip always shows.
        var point = device.World.Camera.WorldToScreenPoint(card.Position + new Vector3(0, 0.7f, 0));

        device.Runner.TapScreen(point);
        Assert.Same(card, table.userTouchedCard);
        device.Runner.TapScreen(point);
        Assert.Null(table.userTouchedCard);
        Assert.Equal(rest, card.LocalPosition);

        // MENU opens its menu, by a click over two frames and by a tap inside one.
        device.Runner.ClickUi(table.Panels["menuButton"]);
        Assert.Same(table.menuPanel, UiEvents.FrontModal(device.World)?.node);
        table.OnMenuCancelClick();
        // The menu was cancelled just before, so finding it in front again is owed to this tap and
        // not to the earlier click.
        device.Runner.TapScreen(UiLayout.Measure(table.Panels["menuButton"]).Rect.Centre);
        Assert.Same(table.menuPanel, UiEvents.FrontModal(device.World)?.node);
        // With no panel open this key picks a card, as the keyboard match relies on; under the
        // menu it must pick none.
        device.Runner.PressKey(Key.Right);
        Assert.Null(table.userTouchedCard);
        // A touch beside the menu's box closes the menu and nothing more.
        device.Runner.TapScreen(point);
        Assert.False(table.menuPanel.activeSelf);
        Assert.Null(table.userTouchedCard);
        table.OnMenuClick();
        device.Runner.PressKey(Key.Escape);
        Assert.False(table.menuPanel.activeSelf);

        // Escape closes a panel that is open; with none open, as here, it brings up the quit
        // panel, and the next press closes that.
        device.Runner.PressKey(Key.Escape);
        Assert.True(table.quitPanel.activeSelf);
        Assert.Equal(MultiplayerTexts.GiveUp, table.quitButtonLabel.text);
        device.Runner.PressKey(Key.Escape);
        Assert.False(table.quitPanel.activeSelf);
        Assert.Empty(device.World.Errors);
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("https://example.org/our-other-game", true)]
    public void More_games_shows_only_with_an_address(string url, bool shown)
    {
        using var server = new TableServer();
        var device = server.Add("menu", seats: 3, lonelyWait: 30);
        device.Services.OtherGameUrl = url;
        server.RunUntil(() => device.Table?.network.InRoom == true, "the room");
        device.Table!.OnMenuClick();
        // A frame runs between opening the menu and reading the button, which counts as shown only
        // if its parents are active too.
        device.Frame();
        Assert.Equal(shown, device.Table.Panels["moreGames"].activeInHierarchy);
        ScreenLayoutOf(device);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(540, 1200)]
    [InlineData(1280, 720)]
    public void The_share_panel_of_a_new_private_table_stands_clear_of_the_searching_panel(int width, int height)
    {
        using var server = new TableServer();
        // Built directly rather than through the server helper so the screen size can be set; the
        // test then steps and disposes this device itself.
        using var device = new TableDevice(new TableDeviceOptions
        {
            Name = "creator", Port = server.Host.Port, Mode = GameMode.CREATE_ROOM, Width = width, Height = height, Timings = TableServer.Quick,
        });
        Assert.True(TableDevices.RunUntil([device], () => device.Table?.sharePanel.activeSelf == true, TimeSpan.FromSeconds(30)), "no share panel");
        device.Frame();
        var table = device.Table!;
        Assert.True(table.searchingPanel.activeSelf);
        var share = UiLayout.Measure(table.sharePanel).Rect;
        var searching = UiLayout.Measure(table.searchingPanel).Rect;
        // Only vertical separation counts, and touching edges pass: with searching at Y 100 and H
        // 50, a share panel at Y 150 is clear, while one at Y 149 overlaps.
        Assert.True(share.Y >= searching.Y + searching.H || searching.Y >= share.Y + share.H, $"share {share} overlaps searching {searching}");
        ScreenLayoutOf(device);
    }

    [Fact]
    public void The_share_panel_shares_the_code_twice_with_the_configured_link_and_its_toast_and_invites_through_the_social_network()
    {
        using var server = new TableServer();
        using var device = new TableDevice(new TableDeviceOptions { Name = "creator", Port = server.Host.Port, Mode = GameMode.CREATE_ROOM, Timings = TableServer.Quick });
        var social = new StandInSocialService(new SocialSettings { UserId = "me" });
        // Installed before the first frames run, so the table comes up with this service and link
        // already in place.
        SocialServices.Install(device.World, social).ShareUrl = "https://get.example/b";
        Assert.True(TableDevices.RunUntil([device], () => device.Table?.sharePanel.activeSelf == true, TimeSpan.FromSeconds(30)), "no share panel");
        device.Frame();
        var code = device.Table!.roomId.ToString(System.Globalization.CultureInfo.InvariantCulture);

        device.Runner.ClickUi(device.World.AllNodes().First(n => n.Name == "shareCodeButton"));
        Assert.True(TableDevices.RunUntil([device], () => device.World.Device.Clipboard.Length > 0, TimeSpan.FromSeconds(30)), "nothing shared");
        var text = device.World.Device.Clipboard;
        Assert.Equal(MultiplayerTexts.ShareCode(code, "https://get.example/b"), text);
        // Splitting on the code gives one piece more than its occurrences: two occurrences make
        // three pieces, less one is 2.
        Assert.Equal(2, text.Split(code).Length - 1);
        Assert.True(device.World.AllNodes().Single(n => n.Name == "shareToast").activeSelf);

        device.Runner.ClickUi(device.World.AllNodes().First(n => n.Name == "shareFacebookButton"));
        device.Frame();
        // Fails on no request as well as on a second one, so one click must send one invitation,
        // carrying the room's code.
        Assert.Equal(code, Assert.Single(social.Requests).Value);
        Assert.Empty(device.World.Errors);
    }

    [Fact]
    public void A_join_with_a_code_nobody_opened_shows_the_failure_and_its_ok_leads_back_to_the_menu()
    {
        using var server = new TableServer();
        // The server is new and no device has created a room on it, so this code matches nothing.
        var device = server.Add("lost", GameMode.JOIN_ROOM, code: "4321");
        server.RunUntil(() => device.Table?.roomJoinFailedPanel.activeSelf == true, "the failure panel");
        Assert.Same(device.Table!.roomJoinFailedPanel, UiEvents.FrontModal(device.World)?.node);

        // The failure panel is the front modal, so Enter reaches its button with no pointer
        // involved.
        device.Runner.PressKey(Key.Enter);
        server.RunUntil(() => device.World.Scenes.ActiveScene == MenuScene.Name, "the menu");
    }

    private static void ScreenLayoutOf(TableDevice device) => desktop.ScreenLayout.AssertFits(device.World);
}
