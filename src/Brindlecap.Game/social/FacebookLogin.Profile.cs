/*
 * Lets the player edit name and avatar, log in to or out of the social network, and complete an
 * Apple sign-in. A click on an avatar only changes the selection in memory; savePlayerName writes
 * it to the preferences, redraws the profile and passes it to LeaderBoardManager. Avatar index -1
 * means the social picture and shares slot 0 with the first button, so the selection and picture
 * helpers map -1 to 0 before they index the avatars array.
 */
using Brindlecap.Engine.Scene;
using Brindlecap.Engine.Ui;
using Brindlecap.Game.device;
using Brindlecap.Game.progression;
using Microsoft.Extensions.Logging;

namespace Brindlecap.Game.social;

/// <summary>The name and avatar editor, the settings' social button and Apple sign-in.</summary>
public sealed partial class FacebookLogin
{
    public void showEditProfilePanel()
    {
        Sound(AudioManager.PLAY_CLICK);
        if (playerNameInput != null)
            playerNameInput.text = World.Prefs.GetString(ProfileKeys.Name, "");
        editProfilePanel?.SetActive(true);
    }

    public void closeEditProfilePanel()
    {
        Sound(AudioManager.PLAY_CLICK);
        editProfilePanel?.SetActive(false);
    }

    public void OnAvatarClicked(Node button)
    {
        Sound(AudioManager.PLAY_CLICK);
        Highlight(selectedAvatar, false);
        Highlight(button, true);
        selectedAvatar = button;
        var index = Array.IndexOf(avatars, button);
        // IndexOf gives -1 for a node outside the array, which is treated here as a click on slot
        // 0.
        if (index < 0)
            index = 0;
        // Slot 0 has two meanings: while logged in it selects the social picture (-1), otherwise
        // the built-in avatar 0. Slot 3 gives 3 in both cases.
        selectedAvatarIndex = index == 0 && Social.IsLoggedIn ? -1 : index;
    }

    public void savePlayerName()
    {
        Sound(AudioManager.PLAY_CLICK);
        var name = (playerNameInput?.text ?? "").Trim();
        // A name of only spaces is empty after trimming: nothing is stored, the avatar choice
        // included, and the editor stays open.
        if (name.Length == 0)
            return;
        World.Prefs.SetString(ProfileKeys.Name, name);
        SetName(name);
        editProfilePanel?.SetActive(false);
        World.Prefs.SetInt(ProfileKeys.Avatar, selectedAvatarIndex);
        SelectAvatarButton(selectedAvatarIndex);
        ShowProfilePicture(selectedAvatarIndex);
        LeaderBoardManager.getInstance()?.UpdatePlayerDetail(name, selectedAvatarIndex);
    }

    public void FacebookButtonClick()
    {
        var social = Social;
        if (!social.IsInitialized)
            return;
        if (!social.IsLoggedIn)
        {
            Login();
            return;
        }
        // Logging out replaces the stored name with a fresh guest name and resets the avatar to 0,
        // so the profile no longer shows the social identity.
        social.LogOut();
        var name = GuestName();
        World.Prefs.SetString(ProfileKeys.Name, name);
        World.Prefs.SetInt(ProfileKeys.Avatar, 0);
        SetName(name);
        selectedAvatarIndex = 0;
        SelectAvatarButton(0);
        // loadProfilePhoto may have put the downloaded photo into slot 0. The default has to go
        // back before ShowProfilePicture(0), which copies whatever slot 0 holds to the profile
        // strip.
        if (AvatarImage(0) is { } slot0)
            slot0.picture = defaultAvatar;
        ShowProfilePicture(0);
        SetFacebookButton(false);
        Sound(AudioManager.PLAY_CLICK);
    }

    /// <summary>The SIGN IN WITH APPLE button: the platform's sign-in answers through the two callbacks below.</summary>
    public void SignInWithApple()
    {
        Sound(AudioManager.PLAY_CLICK);
        if (SocialServices.Of(World)?.AppleSignIn is { } apple)
            apple.SignIn(OnAppleSignIn, OnAppleSignInError);
    }

    /// <summary>A finished Apple sign-in: ids in the preferences, the identity token in protected storage only.</summary>
    public void OnAppleSignIn(AppleSignInResult result)
    {
        // A blank display name becomes "Player" and a four-digit number, such as Player4821.
        var display = string.IsNullOrWhiteSpace(result.DisplayName) ? GuestName("Player") : result.DisplayName;
        var prefs = World.Prefs;
        prefs.SetString(KeyAppleIDUser, result.UserId);
        prefs.SetString(KeyAppleIDEmail, result.Email);
        prefs.SetInt(KeyAppleIDLoggedIn, 0);
        (SocialServices.Of(World)?.Credentials ?? new MemoryCredentialStore()).Set(KeyAppleIDToken, result.IdentityToken);
        loginPanel?.SetActive(false);
        // Only a player without a stored name takes the Apple name and avatar 0; an existing
        // profile keeps both.
        if (prefs.GetString(ProfileKeys.Name, "").Length == 0)
        {
            prefs.SetString(ProfileKeys.Name, display);
            prefs.SetInt(ProfileKeys.Avatar, 0);
            LeaderBoardManager.getInstance()?.UpdatePlayerDetail(display, 0);
            SelectAvatarButton(0);
            ShowProfilePicture(0);
        }
        if (LeaderBoardManager.getInstance() is { } board)
        {
            board.ResetLoaderFlag();
            board.GetUserScore();
        }
        showHomeScreen();
    }

    public void OnAppleSignInError(string error) => World.Log.LogError("Apple Sign In Error: {Error}", error);

    public void OnCredentialState(string state)
    {
    }

    private void SetFacebookButton(bool loggedIn)
    {
        if (facebookButton != null)
            facebookButton.picture = loggedIn ? logOutSprite : logInSprite;
        if (facebookButtonText != null)
            facebookButtonText.text = loggedIn ? "LOG OUT" : "LOG IN";
    }

    /// <summary>
    /// The picture sits two levels below the button, on the first child of its first child. A bad
    /// index or a missing level gives null instead of throwing.
    /// </summary>
    private UiImage? AvatarImage(int index) =>
        index >= 0 && index < avatars.Length && avatars[index] is { Children.Count: > 0 } b && b.GetChild(0) is { Children.Count: > 0 } f
            ? f.GetChild(0).GetComponent<UiImage>() : null;

    /// <summary>Highlights the button of <paramref name="index"/> (-1 is slot 0, the social picture) and makes it the selected one.</summary>
    private void SelectAvatarButton(int index)
    {
        var slot = index == -1 ? 0 : index;
        // An index outside the array returns before the old highlight is cleared, so the current
        // selection stays.
        if (slot < 0 || slot >= avatars.Length)
            return;
        // The old highlight is cleared first, so choosing the same slot again still ends with it
        // lit.
        Highlight(selectedAvatar, false);
        selectedAvatar = avatars[slot];
        Highlight(selectedAvatar, true);
    }

    private void ShowProfilePicture(int index)
    {
        var slot = index == -1 ? 0 : index;
        // A slot without a picture leaves the profile strip as it is.
        if (uPic != null && AvatarImage(slot) is { picture: { } picture })
            uPic.picture = picture;
    }

    private void Highlight(Node? button, bool on)
    {
        if (button?.GetComponent<Panel>() is { } panel)
            panel.color = on ? avatarSelectedColor : avatarUnSelectedColor;
    }
}
