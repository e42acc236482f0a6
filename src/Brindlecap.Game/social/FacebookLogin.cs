/*
 * Decides at startup between the login panel and the menu, and keeps the profile strip and avatar
 * buttons in line with the stored name and avatar. Start sets up the social service and then reads
 * the preferences, where an empty name means that no profile exists yet. Guest play and a stored
 * profile lead to ShowMenu directly, while a social login gets there through callbacks. The name
 * callback stores its result before showHomeScreen redraws from the preferences, so that order
 * matters. The photo is not kept in the preferences; it is downloaded and placed in avatar slot 0.
 */
using System.Globalization;
using Brindlecap.Engine.Graphics;
using Brindlecap.Engine.Scene;
using Brindlecap.Engine.Ui;
using Brindlecap.Game.device;
using Brindlecap.Game.menu;
using Brindlecap.Game.progression;
using Microsoft.Extensions.Logging;

namespace Brindlecap.Game.social;

/// <summary>
/// The menu's identity: the first-launch login choice, the profile strip, the name and avatar editor, the social
/// login in the settings, Apple sign-in and the one-time reward for players of an earlier version.
/// </summary>
public sealed partial class FacebookLogin : Component, IFacebookLogin, ITimedUpdate
{
    public const string EXISTING_KEY = ProfileKeys.ExistingPlayer;
    public const string KeyAppleIDUser = ProfileKeys.AppleUserId;
    public const string KeyAppleIDToken = "_siwa_token_";
    public const string KeyAppleIDEmail = ProfileKeys.AppleEmail;
    public const string KeyAppleIDLoggedIn = ProfileKeys.AppleLoggedIn;

    public UiImage? uPic;
    public Label? playerName, playerCoins, coinsText;
    public InputField? playerNameInput;
    /// <summary>
    /// The position in this array is the avatar index kept in the preferences; slot 0 also carries
    /// the social picture.
    /// </summary>
    public Node[] avatars = [];
    public Node? selectedAvatar;
    /// <summary>
    /// An index into avatars, or -1 for the social picture.
    /// </summary>
    public int selectedAvatarIndex;
    public Color avatarSelectedColor = new(255, 193, 7);
    public Color avatarUnSelectedColor = new(255, 255, 255, 40);
    public Node? loginPanel, menuPanel, helpmenuPanel, profilePanel, editProfilePanel, rewardCotainer, leaderBoardPanel, settingsPanel, rewardPanel;
    public Node? loader;
    public Picture? defaultAvatar;
    public Picture? logInSprite, logOutSprite;
    public UiImage? facebookButton;
    public Label? facebookButtonText;
    public Animator? anim;
    public int rewardCoins = 2500;
    public Label? rewardCoinsText;
    /// <summary>
    /// The figure last written to the label. It starts at -1 so that it differs from rewardCoins
    /// until the first write.
    /// </summary>
    public int lastRewardCoin = -1;
    public Label? logView;

    /// <summary>The built-in pictures of the avatar buttons, slot by slot.</summary>
    public IReadOnlyList<Picture> avatarPictures = [];

    private ISocialService Social => SocialServices.SocialOf(World);

    private static void Sound(string name) => AudioManager.getInstance()?.PlaySound(name);

    public override void Start()
    {
        var social = Social;
        // Both branches end in InitCallback; when the service is already initialized it runs at
        // once, before the preferences are read below.
        if (social.IsInitialized)
            InitCallback();
        else
            social.Init(InitCallback);
        var prefs = World.Prefs;
        var name = prefs.GetString(ProfileKeys.Name, "");
        selectedAvatarIndex = prefs.GetInt(ProfileKeys.Avatar, ProfileKeys.DefaultAvatar);
        // A stored -1 skips this block, because the social picture is only available once
        // loadProfilePhoto has downloaded it.
        if (selectedAvatarIndex >= 0 && selectedAvatarIndex < avatars.Length)
        {
            selectedAvatar = avatars[selectedAvatarIndex];
            Highlight(selectedAvatar, true);
            ShowProfilePicture(selectedAvatarIndex);
        }
        if (name.Length == 0)
        {
            loginPanel?.SetActive(true);
            // The key reads as 1 when missing, so a new player has to be marked with 0 here;
            // otherwise the next launch, with a name stored, would show the reward for existing
            // players.
            prefs.SetInt(EXISTING_KEY, 0);
            return;
        }
        anim?.SetTrigger("fade");
        loginPanel?.SetActive(false);
        ShowMenu();
        SetName(name);
        // A stored name with no key counts as an existing player. The key is cleared before the
        // panel opens, so the reward is offered once even if the player quits without collecting
        // it.
        if (prefs.GetInt(EXISTING_KEY, ProfileKeys.DefaultExistingPlayer) == 1)
        {
            Sound(AudioManager.GAME_OVER);
            prefs.SetInt(EXISTING_KEY, 0);
            rewardPanel?.SetActive(true);
            WriteRewardCoins();
        }
    }

    /// <summary>Due only while the reward panel shows an old figure.</summary>
    public float SecondsUntilDue() =>
        rewardPanel is { activeInHierarchy: true } && rewardCoins != lastRewardCoin ? 0f : float.PositiveInfinity;

    /// <summary>
    /// Tests the same condition as SecondsUntilDue. Change both together, or a new figure may wait
    /// unseen or the update may stay due with nothing to write.
    /// </summary>
    public override void Update()
    {
        if (rewardPanel is { activeInHierarchy: true } && rewardCoins != lastRewardCoin)
            WriteRewardCoins();
    }

    private void WriteRewardCoins()
    {
        if (rewardCoinsText != null)
            rewardCoinsText.text = rewardCoins.ToString(CultureInfo.InvariantCulture);
        // Recording the written figure is what ends the due state until rewardCoins changes again.
        lastRewardCoin = rewardCoins;
    }

    /// <summary>
    /// Runs once the social service is ready. A session that is still logged in loads its photo,
    /// app link and score without a new login.
    /// </summary>
    private void InitCallback()
    {
        var social = Social;
        if (social.IsLoggedIn)
        {
            if (World.Prefs.GetString(ProfileKeys.Name, "").Length == 0)
                loadProfileName();
            loadProfilePhoto();
            checkRequestIDPresent();
            // The flag is set before the request, so a later call that finds it still true does
            // not ask for the score again.
            if (LeaderBoardManager.getInstance() is { loadingFromServer: false } board)
            {
                Log("Loading from server");
                board.loadingFromServer = true;
                board.GetUserScore();
            }
        }
        SetFacebookButton(social.IsLoggedIn);
    }

    /// <summary>"Guest" followed by a number from 1000 to 9999.</summary>
    public string GuestName(string prefix = ProfileKeys.GuestNamePrefix) =>
        prefix + World.Random.Range(1000, 10000).ToString(CultureInfo.InvariantCulture);

    public void PlayAsGuest()
    {
        Sound(AudioManager.PLAY_CLICK);
        var name = GuestName();
        World.Prefs.SetString(ProfileKeys.Name, name);
        World.Prefs.SetInt(ProfileKeys.Avatar, 0);
        SetName(name);
        SelectAvatarButton(0);
        ShowProfilePicture(0);
        loginPanel?.SetActive(false);
        ShowMenu();
    }

    /// <summary>
    /// Hides the login panel before the answer is known; OnLoginResult brings it back if the login
    /// fails and no other screen is open.
    /// </summary>
    public void Login()
    {
        loginPanel?.SetActive(false);
        leaderBoardPanel?.SetActive(false);
        Sound(AudioManager.PLAY_CLICK);
        Social.LogIn(OnLoginResult);
    }

    private void OnLoginResult(SocialResult result)
    {
        if (result.Error != null || result.Cancelled)
        {
            if (result.Error != null)
                World.Log.LogError("Error: {Error}", result.Error);
            // A failed login started from the settings leaves the player there. With none of these
            // four panels visible, the login panel returns so that there is a way to continue.
            var onScreen = new[] { menuPanel, settingsPanel, leaderBoardPanel, helpmenuPanel }.Any(p => p is { activeInHierarchy: true });
            if (!onScreen)
                loginPanel?.SetActive(true);
            return;
        }
        // The name is emptied on purpose: loadProfileName returns early while one is stored, so
        // the old guest name would block the social one.
        World.Prefs.SetString(ProfileKeys.Name, "");
        World.Prefs.SetInt(ProfileKeys.Avatar, -1);
        // With a board, the score request goes first and the loader is shown; only without one
        // does this method fetch the name and photo itself.
        if (LeaderBoardManager.getInstance() is { } board)
        {
            board.ResetLoaderFlag();
            loader?.SetActive(true);
            board.GetUserScore();
        }
        else
            getUserFacebookData();
        checkRequestIDPresent();
        SetFacebookButton(Social.IsLoggedIn);
    }

    public void getUserFacebookData()
    {
        loadProfileName();
        loadProfilePhoto();
    }

    private void loadProfileName()
    {
        if (World.Prefs.GetString(ProfileKeys.Name, "").Length > 0)
            return;
        Social.GraphGet("me?fields=first_name", result =>
        {
            Log(result.RawResult);
            if (result.Error == null && !result.Cancelled && result.Value("first_name") is { Length: > 0 } first)
            {
                World.Prefs.SetString(ProfileKeys.Name, first);
                LeaderBoardManager.getInstance()?.UpdatePlayerDetail(first,
                    World.Prefs.GetInt(ProfileKeys.Avatar, ProfileKeys.DefaultAvatarForDisplay));
            }
            // Runs after a failed request too, so the player still reaches the menu;
            // ShowStoredProfile then makes up a guest name for display.
            showHomeScreen();
        });
    }

    public void loadProfilePhoto()
    {
        var social = Social;
        // With redirect=false the answer is JSON holding the picture's address, not the image
        // itself, hence the second request below.
        social.GraphGet("me/picture?type=square&width=100&height=100&redirect=false", result =>
        {
            var url = result.Json?["data"]?["url"]?.GetValue<string>();
            if (result.Error != null || result.Cancelled || url == null)
            {
                Log(SocialPictures.NotFoundLog);
                return;
            }
            social.DownloadPicture(url, picture =>
            {
                // The download can finish after the menu's node is gone, and then nothing may be
                // touched.
                if (picture == null || node.IsDestroyed)
                    return;
                // Slot 0 gets the photo even when another avatar is in use, so the editor can
                // offer it.
                if (avatars.Length > 0 && avatars[0].GetChild(0).GetChild(0).GetComponent<UiImage>() is { } slot0)
                    slot0.picture = picture;
                var stored = World.Prefs.GetInt(ProfileKeys.Avatar, ProfileKeys.DefaultAvatarForDisplay);
                // With -1 stored, the photo also goes to the profile strip and slot 0 is
                // highlighted; with 3 stored, the strip keeps its picture and slot 3 is
                // highlighted.
                if (stored == -1)
                {
                    if (uPic != null)
                        uPic.picture = picture;
                    SelectAvatarButton(0);
                }
                else
                    SelectAvatarButton(stored);
            });
        });
    }

    public void showHomeScreen()
    {
        ShowStoredProfile();
        settingsPanel?.SetActive(false);
        loginPanel?.SetActive(false);
        ShowMenu();
        loader?.SetActive(false);
    }

    public void ShowStoredProfile()
    {
        var prefs = World.Prefs;
        var name = prefs.GetString(ProfileKeys.Name, "");
        // The substitute name is not stored, so a later call with the name still empty draws a new
        // number.
        SetName(name.Length > 0 ? name : GuestName());
        if (playerCoins != null)
            playerCoins.text = MenuManager.getRepresentationcoins(prefs.GetInt(ProfileKeys.Coins, ProfileKeys.DefaultCoins));
        var avatar = prefs.GetInt(ProfileKeys.Avatar, ProfileKeys.DefaultAvatarForDisplay);
        // For -1 the strip is left alone, since loadProfilePhoto fills it when the download
        // arrives.
        if (avatar != -1)
        {
            SelectAvatarButton(avatar);
            ShowProfilePicture(avatar);
        }
    }

    /// <summary>
    /// Shows either the help menu or the normal one, never both. The help flag defaults to 1, so a
    /// player without a stored value starts with help.
    /// </summary>
    private void ShowMenu()
    {
        var help = World.Prefs.GetInt(ProfileKeys.ShowHelp, ProfileKeys.DefaultShowHelp) == 1;
        helpmenuPanel?.SetActive(help);
        menuPanel?.SetActive(!help);
        profilePanel?.SetActive(true);
        rewardCotainer?.SetActive(true);
    }

    public void CollectRewardCoins()
    {
        Sound(AudioManager.PLAY_COIN_COLLECT);
        // Add returns the new balance, which the label shows directly; the menu is then told to
        // refresh its own display.
        var balance = CoinBalance.Add(World.Prefs, rewardCoins);
        if (coinsText != null)
            coinsText.text = MenuManager.getRepresentationcoins(balance);
        MenuManager.Current?.RefreshCoins();
        rewardPanel?.SetActive(false);
    }

    /// <summary>
    /// Fills the editor's input as well, so it opens with the name on display.
    /// </summary>
    private void SetName(string name)
    {
        if (playerName != null)
            playerName.text = name;
        if (playerNameInput != null)
            playerNameInput.text = name;
    }

    private void Log(string message)
    {
        World.Log.LogInformation("{Message}", message);
        if (logView != null)
            logView.text += message + "\n";
    }
}
