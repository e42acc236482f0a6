/*
 * Follows a player's identity through the menu: first launch, guest names, the returning-player
 * reward, profile editing, and social and Apple logins. MenuRig builds the menu from given
 * preferences and social settings, the tests click its buttons, and results are read from both the
 * preferences and the visible labels and panels. Reads of stored numbers often pass a fallback
 * that differs from the expected value, so a key that was never written fails the check. The Apple
 * tests also swap in a credential store in a temporary directory and remove that directory
 * afterwards.
 */
using Brindlecap.Game.progression;
using Brindlecap.Game.social;
using Microsoft.Extensions.Logging.Abstractions;

namespace Brindlecap.Game.Tests.menu;

public sealed class LoginAndProfileTests
{
    [Fact]
    public void A_first_launch_asks_for_a_login_and_a_guest_gets_a_name_and_never_the_returning_player_reward()
    {
        var rig = new MenuRig(known: false);
        Assert.True(rig.Login.loginPanel!.activeSelf);
        Assert.False(rig.Shown("appleButton"));
        rig.Click("guestButton");
        var name = rig.World.Prefs.GetString(ProfileKeys.Name);
        // The number runs from 1000 to 9999, so a guest name always has four digits with no
        // leading zero.
        Assert.Matches("^Guest[1-9][0-9]{3}$", name);
        Assert.Equal(name, rig.Login.playerName!.text);
        // The fallback of -5 shows that avatar 0 was really written and is not just what a missing
        // key gives.
        Assert.Equal(0, rig.World.Prefs.GetInt(ProfileKeys.Avatar, -5));
        Assert.False(rig.Login.loginPanel.activeSelf);
        Assert.False(rig.Login.rewardPanel!.activeSelf);
        Assert.True(rig.Shown("playOnlineButton"));

        // The next launch of the same install goes straight to the menu, still without the reward.
        var again = new MenuRig(known: false, prefs: p =>
        {
            // These two keys are what the first launch leaves behind. With the name alone, the
            // install would count as a returning player and be offered the reward, as the next
            // test shows.
            p.SetString(ProfileKeys.Name, name);
            p.SetInt(ProfileKeys.ExistingPlayer, 0);
        });
        Assert.False(again.Login.loginPanel!.activeSelf);
        Assert.False(again.Login.rewardPanel!.activeSelf);
    }

    [Fact]
    public void An_install_with_a_name_but_no_existing_player_key_is_offered_the_reward_once()
    {
        var rig = new MenuRig(known: false, prefs: p => p.SetString(ProfileKeys.Name, "Old"),
            settings: new Settings { Menu = { RewardCoins = 3000 } });
        Assert.True(rig.Login.rewardPanel!.activeSelf);
        Assert.Equal("3000", rig.Login.rewardCoinsText!.text);
        // The key is already written when the offer appears, before the coins are collected. The
        // fallback is 1, so reading 0 proves it.
        Assert.Equal(0, rig.World.Prefs.GetInt(ProfileKeys.ExistingPlayer, 1));
        rig.Click("collectButton");
        // 10000 starting coins plus the configured 3000 give 13000, shown as 13K.
        Assert.Equal(13000, rig.Coins);
        Assert.Equal("13K", rig.Menu.coinsText!.text);
        Assert.False(rig.Login.rewardPanel.activeSelf);
    }

    [Fact]
    public void Saving_an_empty_name_changes_nothing_and_keeps_the_editor_open()
    {
        var rig = new MenuRig();
        rig.Click("playerProfile");
        Assert.True(rig.Login.editProfilePanel!.activeSelf);
        // Spaces alone count as an empty name, so neither the stored name nor the open editor may
        // change.
        rig.Login.playerNameInput!.text = "   ";
        rig.Click("saveButton");
        Assert.Equal(KnownPlayer.Name, rig.World.Prefs.GetString(ProfileKeys.Name));
        Assert.True(rig.Login.editProfilePanel.activeSelf);

        // Carries on in the editor that stayed open. A real name together with a picked avatar is
        // saved, and this time the editor closes.
        rig.Login.playerNameInput.text = "Mira";
        rig.Click("avatar1");
        rig.Click("saveButton");
        Assert.Equal(("Mira", 1), (rig.World.Prefs.GetString(ProfileKeys.Name), rig.World.Prefs.GetInt(ProfileKeys.Avatar, 0)));
        Assert.Equal("Mira", rig.Login.playerName!.text);
        // The profile strip must show the very picture object of the chosen slot, which lies two
        // nodes below the avatar button.
        Assert.Same(rig.Login.avatars[1].GetChild(0).GetChild(0).GetComponent<Engine.Ui.UiImage>()!.picture, rig.Login.uPic!.picture);
        Assert.False(rig.Login.editProfilePanel.activeSelf);
    }

    [Theory]
    [InlineData(true, -1)]
    [InlineData(false, 0)]
    public void Avatar_slot_0_stores_the_social_picture_when_signed_in_and_the_first_avatar_as_a_guest(bool signedIn, int stored)
    {
        // Starts from avatar 2, so both expected results, -1 and 0, differ from what was stored
        // before and need a real save.
        var rig = new MenuRig(social: new SocialSettings { UserId = signedIn ? "me" : "" }, prefs: p => p.SetInt(ProfileKeys.Avatar, 2));
        rig.Click("playerProfile");
        rig.Click("avatar0");
        rig.Click("saveButton");
        Assert.Equal(stored, rig.World.Prefs.GetInt(ProfileKeys.Avatar, 9));
    }

    [Fact]
    public void A_social_login_takes_the_first_name_and_logging_out_makes_a_guest_again()
    {
        var rig = new MenuRig(known: false, social: new SocialSettings { Name = "Ada" });
        rig.Click("facebookLoginButton");
        Assert.Equal("Ada", rig.World.Prefs.GetString(ProfileKeys.Name));
        // -1 stands for the social picture, while 0 and up pick one of the game's own avatars.
        Assert.Equal(-1, rig.World.Prefs.GetInt(ProfileKeys.Avatar, 0));
        Assert.False(rig.Login.loginPanel!.activeSelf);
        Assert.Equal("LOG OUT", rig.Login.facebookButtonText!.text);

        // The button that logs out sits in the settings panel, so that panel is opened first.
        rig.Click("settingsButton");
        rig.Click("facebookButton");
        Assert.False(rig.Social.IsLoggedIn);
        // Logging out replaces the social name with a new guest name and the social picture with
        // avatar 0, so nothing of the account stays in the profile.
        Assert.Matches("^Guest[0-9]{4}$", rig.World.Prefs.GetString(ProfileKeys.Name));
        Assert.Equal(0, rig.World.Prefs.GetInt(ProfileKeys.Avatar, -1));
        Assert.Equal("LOG IN", rig.Login.facebookButtonText.text);
    }

    [Theory]
    [InlineData(StandInOutcome.Cancel)]
    [InlineData(StandInOutcome.Error)]
    public void A_failed_or_cancelled_login_on_the_first_launch_returns_to_the_login_panel(StandInOutcome outcome)
    {
        var rig = new MenuRig(known: false, social: new SocialSettings { LoginOutcome = outcome });
        rig.Click("facebookLoginButton");
        Assert.True(rig.Login.loginPanel!.activeSelf);
        // A login that did not succeed must leave no name behind, because the profile has not been
        // created yet.
        Assert.Equal("", rig.World.Prefs.GetString(ProfileKeys.Name, ""));
    }

    [Fact]
    public void Apple_sign_in_keeps_its_token_out_of_the_preferences_in_an_owner_only_file()
    {
        var dir = Directory.CreateTempSubdirectory("brindlecap-cred-").FullName;
        try
        {
            var rig = new MenuRig(known: false);
            var store = new FileCredentialStore(Path.Combine(dir, FileCredentialStore.FileName), NullLogger.Instance);
            // The store has to be replaced before the sign-in, so that the token is written to the
            // temporary directory.
            SocialServices.Of(rig.World)!.Credentials = store;
            // Calls the sign-in handler directly with a result whose display name is empty, which
            // is why a generated Player name is expected.
            rig.Run(() => rig.Login.OnAppleSignIn(new AppleSignInResult("apple-1", "a@b.example", "", "secret-token")));
            var prefs = rig.World.Prefs;
            Assert.Matches("^Player[0-9]{4}$", prefs.GetString(ProfileKeys.Name));
            // A successful sign-in writes 0 under AppleLoggedIn; the fallback of 9 tells that
            // apart from a missing key.
            Assert.Equal(("apple-1", "a@b.example", 0), (prefs.GetString(ProfileKeys.AppleUserId), prefs.GetString(ProfileKeys.AppleEmail),
                prefs.GetInt(ProfileKeys.AppleLoggedIn, 9)));
            Assert.Equal("", prefs.GetString(FacebookLogin.KeyAppleIDToken, ""));
            // Reads through a second store on the same path, so the token must come from the file
            // and not from the first store's memory.
            Assert.Equal("secret-token", new FileCredentialStore(store.FilePath, NullLogger.Instance).Get(FacebookLogin.KeyAppleIDToken));
            // Unix file modes are not supported on Windows, so the check for owner read and write
            // only runs elsewhere.
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(store.FilePath));
            Assert.False(rig.Login.loginPanel!.activeSelf);
            // The result's text form must leave the token out, so that printing or logging a
            // result does not reveal it.
            Assert.DoesNotContain("secret-token", new AppleSignInResult("u", "e", "n", "secret-token").ToString());
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Theory]
    [InlineData(AppleSignInMode.Success, "")]
    [InlineData(AppleSignInMode.Success, "Ada")]
    [InlineData(AppleSignInMode.Cancel, "")]
    [InlineData(AppleSignInMode.Error, "")]
    public void The_Apple_stand_in_shows_its_button_and_keeps_a_token_only_in_the_owner_only_file(AppleSignInMode mode, string display)
    {
        var dir = Directory.CreateTempSubdirectory("brindlecap-cred-").FullName;
        try
        {
            // The social name is set to Robin as a decoy: the profile must take the Apple display
            // name, or a generated Player name when that is empty, and never this one.
            var rig = new MenuRig(known: false, social: new SocialSettings { AppleSignIn = mode, Name = "Robin", AppleDisplayName = display });
            var path = Path.Combine(dir, FileCredentialStore.FileName);
            SocialServices.Of(rig.World)!.Credentials = new FileCredentialStore(path, NullLogger.Instance);
            rig.Click("appleButton");
            var prefs = rig.World.Prefs;
            Assert.Contains("click", rig.Played);
            Assert.Equal("", prefs.GetString(FacebookLogin.KeyAppleIDToken, ""));
            // A cancelled or failed sign-in must leave no trace: the login panel stays, no name or
            // Apple id is stored, and the credential file is not even created. The return still
            // passes through the finally block, so the directory is removed.
            if (mode != AppleSignInMode.Success)
            {
                Assert.True(rig.Login.loginPanel!.activeSelf);
                Assert.Equal(("", ""), (prefs.GetString(ProfileKeys.Name, ""), prefs.GetString(ProfileKeys.AppleUserId, "")));
                Assert.False(File.Exists(path));
                return;
            }
            Assert.False(rig.Login.loginPanel!.activeSelf);
            Assert.Matches(display.Length > 0 ? "^Ada$" : "^Player[0-9]{4}$", prefs.GetString(ProfileKeys.Name));
            Assert.StartsWith("apple-", prefs.GetString(ProfileKeys.AppleUserId));
            var token = new FileCredentialStore(path, NullLogger.Instance).Get(FacebookLogin.KeyAppleIDToken);
            // A missing token fails here too, since the length of null is null and not 44.
            Assert.Equal(44, token?.Length);
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        }
        finally
        {
            // Deletes the directory with its contents, so no token file outlives the test, whether
            // it passed or not.
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// The Apple button depends on AppleSignIn being set in the social settings; a rig built
    /// without it must hide the button even on a first launch, when the login panel is showing.
    /// </summary>
    [Fact]
    public void Without_the_setting_the_Apple_button_stays_hidden() =>
        Assert.False(new MenuRig(known: false).Shown("appleButton"));
}
