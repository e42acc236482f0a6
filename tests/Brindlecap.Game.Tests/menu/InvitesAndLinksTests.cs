/*
 * Covers the rewards for inviting and sharing, the copied share text, and links that open the menu
 * with a room code. The social settings given to MenuRig decide how requests and shares end and
 * which link started the game. Buttons are then clicked by node name, and the tests read coins,
 * XP, panels and the social service's lists of requests and deletions. A start link is dealt with
 * while the rig is being built, so those tests check right after construction.
 */
using Brindlecap.Game.menu;
using Brindlecap.Game.progression;
using Brindlecap.Game.social;

namespace Brindlecap.Game.Tests.menu;

public sealed class InvitesAndLinksTests
{
    /// <summary>
    /// Sets the user id on the settings object it was given, before the rig is built, so the menu
    /// already starts with a login.
    /// </summary>
    private static MenuRig SignedIn(SocialSettings? social = null)
    {
        social ??= new SocialSettings();
        social.UserId = "me";
        return new MenuRig(social: social);
    }

    private static int Xp(MenuRig rig) => rig.World.Prefs.GetInt(ProfileKeys.Xp, 0);

    [Fact]
    public void An_invitation_to_two_friends_grants_4000_coins_and_300_xp_once()
    {
        var rig = SignedIn(new SocialSettings { AppRequestRecipients = 2 });
        rig.Click("inviteButton");
        Assert.Equal("300 XP", rig.Menu.inviteXp!.text);
        // Clears the sounds of opening the panel, so coin_collect can only come from the
        // invitation itself.
        rig.Played.Clear();
        rig.Click("inviteFriendsButton");
        // The player starts with 10000 coins, and the 4000 for two recipients bring that to 14000,
        // shown in short form as 14K.
        Assert.Equal(14000, rig.Coins);
        Assert.Equal(300, Xp(rig));
        var box = rig.Menu.adRewardedPanel!.GetChild(0);
        Assert.True(rig.Menu.adRewardedPanel.activeSelf);
        Assert.Equal("You have received 4000 coins.", box.Find("message")!.GetComponent<Engine.Ui.Label>()!.text);
        Assert.Equal("300 XP", box.Find("xp")!.GetComponent<Engine.Ui.Label>()!.text);
        Assert.Equal("14K", rig.Menu.coinsText!.text);
        Assert.Contains("coin_collect", rig.Played);
        // The request carries the word "invite" rather than a room code; a link to such a request
        // opens no join panel, as the link cases below show.
        Assert.Equal("invite", rig.Social.Requests.Values.Single());
    }

    [Theory]
    [InlineData(StandInOutcome.NotPosted)]
    [InlineData(StandInOutcome.Cancel)]
    [InlineData(StandInOutcome.Error)]
    public void A_share_not_posted_cancelled_or_failed_grants_nothing(StandInOutcome outcome)
    {
        // NotPosted is tried on shares only. For that case the app request is set to succeed and
        // the invite button is not clicked, since a successful invitation would pay out and hide
        // what the share did.
        var rig = SignedIn(new SocialSettings { ShareOutcome = outcome, AppRequestOutcome = outcome == StandInOutcome.NotPosted ? StandInOutcome.Success : outcome });
        rig.Click("inviteButton");
        rig.Click("shareFacebookButton");
        if (outcome != StandInOutcome.NotPosted)
            rig.Click("inviteFriendsButton");
        Assert.Equal((10000, 0), (rig.Coins, Xp(rig)));
        Assert.False(rig.Menu.adRewardedPanel!.activeSelf);
    }

    [Fact]
    public void A_posted_share_grants_500_coins_and_300_xp()
    {
        var rig = SignedIn();
        rig.Click("inviteButton");
        rig.Click("shareFacebookButton");
        Assert.Equal((10500, 300), (rig.Coins, Xp(rig)));
    }

    [Fact]
    public void Sharing_the_game_copies_the_exact_text_to_the_clipboard_and_says_so()
    {
        var rig = new MenuRig(social: new SocialSettings { ShareUrl = "https://get.example/b" }, settings: new Settings { Social = { ShareUrl = "https://get.example/b" } });
        rig.Click("shareButton");
        const string text = "I'm playing the famous card game - Brindlecap.\nDownload today and join me!\nhttps://get.example/b";
        Assert.Equal(text, rig.World.Device.Clipboard);
        Assert.True(rig.Shown("shareToast"));
        Assert.Equal(ShareManager.CopiedText, rig.Node("shareToast").Find("Text")!.GetComponent<Engine.Ui.Label>()!.text);
        // The toast removes itself, so it has to be gone after 2.5 seconds without any click.
        rig.Runner.Seconds(2.5f);
        Assert.False(rig.Shown("shareToast"));
    }

    [Fact]
    public void A_link_whose_request_carries_a_code_opens_the_join_panel_with_it_and_the_request_is_deleted()
    {
        var rig = SignedIn(new SocialSettings
        {
            AppLink = "brindlecap://open?request_ids=77&ref=notif",
            Requests = { ["77"] = "4821" },
        });
        // The link names request 77, whose data is the code 4821. Both panels open with the field
        // filled in, and the request is deleted under its id joined to the user's id.
        Assert.True(rig.Menu.roomIdPanel!.activeSelf);
        Assert.True(rig.Menu.privateMatchPanel!.activeSelf);
        Assert.Equal("4821", rig.Menu.roomNameField!.text);
        Assert.Equal(["/77_me"], rig.Social.Deleted);
        Assert.Empty(rig.Social.Requests);
        // The player still presses Join.
        Assert.Equal(MenuScene.Name, rig.World.Scenes.ActiveScene);
        rig.Click("joinPrivateButton");
        Assert.Equal(("4821", GameMode.JOIN_ROOM), (rig.World.GetSingleton<LevelManager>()!.roomName, rig.World.GetSingleton<LevelManager>()!.gameMode));
    }

    /// <summary>
    /// In the first and last cases the request is found but its data is no code, so it is deleted
    /// and nothing opens. In the second and third the data is a code, but request_ids ends the link
    /// with no further parameter after it, and the request is left alone. The fourth has escaped
    /// slashes in its id and must not reach any request.
    /// </summary>
    [Theory]
    [InlineData("brindlecap://open?request_ids=78&ref=notif", "invite", true)]
    [InlineData("brindlecap://open?request_ids=78", "4821", false)]
    [InlineData("brindlecap://open?ref=x&request_ids=78", "4821", false)]
    [InlineData("brindlecap://open?request_ids=7%2F..%2F8&ref=notif", "4821", false)]
    [InlineData("brindlecap://open?request_ids=78&ref=notif", "DROP TABLE", true)]
    public void A_link_that_carries_no_code_opens_nothing(string link, string data, bool deleted)
    {
        var rig = SignedIn(new SocialSettings { AppLink = link, Requests = { ["78"] = data } });
        Assert.False(rig.Menu.roomIdPanel!.activeSelf);
        Assert.False(rig.Menu.privateMatchPanel!.activeSelf);
        Assert.Equal(deleted ? ["/78_me"] : [], rig.Social.Deleted);
    }

    [Fact]
    public void A_guest_started_with_a_link_is_not_asked_about_it()
    {
        // The request holds a valid code, but no user id is set, so the missing login is what
        // keeps the panel closed.
        var rig = new MenuRig(social: new SocialSettings { AppLink = "brindlecap://open?request_ids=77&ref=n", Requests = { ["77"] = "4821" } });
        Assert.False(rig.Menu.roomIdPanel!.activeSelf);
    }
}
