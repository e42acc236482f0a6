/*
 * Runs the main menu and prepares the next match. Start copies stored preferences into the labels
 * and switches, and button handlers then move between the menu, public-table and private-table
 * screens by showing and hiding nodes. A handler that starts a match writes the mode, and where
 * needed the bet or room, to LevelManager before loading the scene, because that object is what
 * survives the change. World.Prefs owns the coin balance and the coins field is only a copy. Scene
 * nodes must be assigned before Start; the helpers skip those left null.
 */
using System.Globalization;
using Brindlecap.Engine.Scene;
using Brindlecap.Engine.Ui;
using Brindlecap.Game.device;
using Brindlecap.Game.practice;
using Brindlecap.Game.progression;
using Brindlecap.Game.table;
using Microsoft.Extensions.Logging;

namespace Brindlecap.Game.menu;

/// <summary>
/// The main menu: public and private tables, practice and tutorial, the bet, the coin label, the settings
/// switches, the reward and level-up panels and the outside links. Its scene objects are set by <see cref="MenuScene"/>.
/// </summary>
public sealed partial class MenuManager : Component, ILevelUpPanel
{
    /// <summary>
    /// Replaced in Start by the number read from appVersionText, so a value set earlier does not
    /// last.
    /// </summary>
    public float AppVersion = 1f;
    /// <summary>
    /// Update opens the forced-update panel while this is greater than AppVersion; the equal
    /// defaults keep it closed.
    /// </summary>
    public float MarketAndroidVersion = 1f;
    public string? forceUpdateMessage;
    public bool showPlayersDropDown;
    public bool canHaveFivePlayer;
    public bool showCustomMessages;
    /// <summary>
    /// Copy of the stored balance, renewed in Start, RefreshCoins and PlayPublic; a change to the
    /// preferences alone does not reach it.
    /// </summary>
    public int coins;
    /// <summary>
    /// The bet marker now lit. SelectBet swaps it and SelectedBet derives the stake from it, so
    /// changing markers elsewhere must update this too.
    /// </summary>
    public Node? currentSelected;

    /// <summary>The version string before it was read as a number.</summary>
    public string appVersionText = "1";

    public MenuSettings links = new();

    public Node? gameTitle, menuPanel, menuPanelHelp, rewardContainer;
    public Node? playerProfile, levelUI, playerNameUI, playerPanel;
    public Node? settingsButton, leaderBoardButton, watchAdButton, helpButton, playButton, createRoomButton;

    /// <summary>The more-games entry of the bottom bar, hidden with the other bar buttons on the table screens.</summary>
    public Node? moreGamesButton;
    public Node? betPanel, joinPanel, privateMatchPanel, roomIdPanel, noCoinsPanel, adRewardedPanel, adRewardedRetryPanel;
    public Node? watchAdPanel, invitePanel, forceUpdatePanel, settingsPanel, rateUsPanel, quitPanel, leaderBoardPanel, loginPanel;
    public Node? levelUpPanel;
    public InputField? roomNameField;
    public Label? forceUpdateText, levelNumber, coinsText, screenTitle, watchAddMessage, facebookXp, inviteXp, watchApXp;
    public Node? bet250Selected, bet500Selected, bet1000Selected, bet2500Selected;
    public UiImage? audioToggle, vibrationToggle, messageToggle;
    public Engine.Graphics.Picture? enabledAudio, diabledAudio;
    public Node? dropDown;
    public Label? dropDownLabel;
    public Animator? anim;

    /// <summary>The seat-count entries last offered.</summary>
    public IReadOnlyList<string> dropDownOptions { get; private set; } = [];

    /// <summary>
    /// Searches the world on each call and gives null when there is no world or no menu in it, so
    /// callers have to check.
    /// </summary>
    public static MenuManager? Current => World.Current?.FindObjectOfType<MenuManager>();

    public override void Start()
    {
        // bet250Selected must be assigned by now, or the menu starts with no marker lit.
        currentSelected = bet250Selected;
        currentSelected?.SetActive(true);
        AppVersion = ReadVersion(appVersionText);
        var prefs = World.Prefs;
        coins = prefs.GetInt(ProfileKeys.Coins, ProfileKeys.DefaultCoins);
        if (coinsText != null)
            coinsText.text = getRepresentationcoins(coins);
        SetToggle(audioToggle, prefs.GetInt(ProfileKeys.Audio, ProfileKeys.DefaultAudio) == 1);
        SetToggle(vibrationToggle, prefs.GetInt(ProfileKeys.Vibrate, ProfileKeys.DefaultVibrate) == 1);
        SetToggle(messageToggle, prefs.GetInt(ProfileKeys.ShowCustomMessage, ProfileKeys.DefaultShowCustomMessage) != 0);
        // Silent, so opening the menu makes no click.
        OnPlayerSelected(0, silent: true);
    }

    public override void Update()
    {
        // Checked every frame, and the text is filled in only when the panel is closed. With
        // AppVersion 1.4 and MarketAndroidVersion 1.5, closing the panel brings it back on the
        // next update.
        if (AppVersion < MarketAndroidVersion && forceUpdatePanel is { activeSelf: false })
        {
            forceUpdatePanel.SetActive(true);
            if (forceUpdateText != null)
                forceUpdateText.text = forceUpdateMessage ?? "";
        }
    }

    /// <summary>
    /// The coin label's text: up to 9999 as it is, then thousands and millions with "K" and "M", two decimals
    /// unless the amount is a whole thousand or million.
    /// </summary>
    public static string getRepresentationcoins(int coins)
    {
        // Negative amounts also leave here and are written in full.
        if (coins <= 9999)
            return coins.ToString(CultureInfo.InvariantCulture);
        var (unit, suffix) = coins >= 1000000 ? (1000000, "M") : (1000, "K");
        // 12000 has no remainder by 1000 and becomes "12K"; 12500 goes on to the line below and
        // becomes "12.50K".
        if (coins % unit == 0)
            return (coins / unit).ToString(CultureInfo.InvariantCulture) + suffix;
        // The cast comes before the division; dividing two integers would drop the decimals.
        return ((float)coins / unit).ToString("F2", CultureInfo.InvariantCulture) + suffix;
    }

    /// <summary>
    /// The version as a decimal number. A string with more than one point ("1.5.2") keeps its first two parts, so
    /// it compares as 1.5; one that is no number at all counts as 0, which the forced-update check then catches.
    /// </summary>
    public float ReadVersion(string text)
    {
        // Null is read as empty text, which fails to parse and ends as 0 with an error in the log.
        var parts = (text ?? "").Trim().Split('.');
        var head = parts.Length > 1 ? parts[0] + "." + parts[1] : parts[0];
        // The invariant culture keeps the point as decimal separator on devices whose language
        // uses a comma.
        if (float.TryParse(head, NumberStyles.Float, CultureInfo.InvariantCulture, out var v))
            return v;
        World.Log.LogError("The app version '{Version}' is not a number; it counts as 0", text);
        return 0f;
    }

    private static void Sound(string name) => AudioManager.getInstance()?.PlaySound(name);

    private static void Click() => Sound(AudioManager.PLAY_CLICK);

    private void Fade() => anim?.SetTrigger("fade");

    private void SetToggle(UiImage? toggle, bool on)
    {
        if (toggle != null)
            toggle.picture = on ? enabledAudio : diabledAudio;
    }

    private static void Show(Node? n, bool shown) => n?.SetActive(shown);

    /// <summary>
    /// Leaves the bottom bar and the profile items alone; the table screens hide those themselves.
    /// </summary>
    public void HideMenuItems()
    {
        Show(gameTitle, false);
        Show(menuPanel, false);
        Show(menuPanelHelp, false);
        Show(rewardContainer, false);
    }

    public void ShowMenuItems()
    {
        Show(gameTitle, true);
        Show(rewardContainer, true);
        Show(betPanel, false);
        Show(privateMatchPanel, false);
        ShowProfileItems(true);
        // Exactly one of the two menus is shown, decided afresh from the stored ShowHelp on each
        // return.
        var help = World.Prefs.GetInt(ProfileKeys.ShowHelp, ProfileKeys.DefaultShowHelp) == 1;
        Show(menuPanelHelp, help);
        Show(menuPanel, !help);
    }

    private void ShowProfileItems(bool shown)
    {
        Show(playerProfile, shown);
        Show(levelUI, shown);
        Show(playerNameUI, shown);
    }

    /// <summary>
    /// Omitted arguments keep what LevelManager already holds, so a mode set without a bet or room
    /// leaves the earlier ones in place. Without a LevelManager nothing is stored.
    /// </summary>
    private static void SetMode(GameMode mode, Bet? bet = null, string? room = null)
    {
        if (LevelManager.getInstance() is not { } settings)
            return;
        settings.gameMode = mode;
        if (bet is { } b)
            settings.gameBet = b;
        if (room != null)
            settings.roomName = room;
    }

    private void Load(string scene) => World.Scenes.LoadScene(scene);

    // Public table.

    public void OnMultiplyerClicked()
    {
        Fade();
        HideMenuItems();
        ShowProfileItems(false);
        Click();
        if (screenTitle != null)
            screenTitle.text = "MULTIPLAYER";
        SetMode(GameMode.MULTIPLAYER);
        Show(betPanel, true);
        Show(playButton, true);
        // Besides the bar buttons this hides the join panel and the create button, which belong to
        // the private-table screen; GoBackToMenu restores only the bar buttons.
        foreach (var n in new[] { settingsButton, joinPanel, createRoomButton, leaderBoardButton, watchAdButton, helpButton, moreGamesButton })
            Show(n, false);
        if (showPlayersDropDown)
        {
            dropDownOptions = canHaveFivePlayer ? ["3 Players", "4 Players", "5 Players"] : ["3 Players", "4 Players"];
            Show(dropDown, true);
        }
    }

    public void bet250Coins() => SelectBet(bet250Selected);
    public void bet500Coins() => SelectBet(bet500Selected);
    public void bet1000Coins() => SelectBet(bet1000Selected);
    public void bet1500Coins() => SelectBet(bet2500Selected);

    /// <summary>
    /// A missing marker or the one already lit is ignored without a click. Otherwise the old marker
    /// goes dark before the new one lights, which keeps a single marker active.
    /// </summary>
    private void SelectBet(Node? marker)
    {
        if (marker == null || marker == currentSelected)
            return;
        Click();
        currentSelected?.SetActive(false);
        marker.SetActive(true);
        currentSelected = marker;
    }

    /// <summary>The amount of the shown bet marker; 250 when none matches.</summary>
    public int SelectedBet =>
        currentSelected == bet500Selected && bet500Selected != null ? 500
        : currentSelected == bet1000Selected && bet1000Selected != null ? 2500
        : currentSelected == bet2500Selected && bet2500Selected != null ? 5000
        : 250;

    public void OnPlayGameClicked() => PlayPublic(SelectedBet, log: false);

    public void OnPlayGameClicked(int betcoins) => PlayPublic(betcoins, log: true);

    /// <summary>
    /// Shared by both public play buttons; log only decides whether the bet is written to the log.
    /// </summary>
    private void PlayPublic(int bet, bool log)
    {
        Click();
        // Read again from storage, since the balance may have changed after the menu opened.
        coins = World.Prefs.GetInt(ProfileKeys.Coins, ProfileKeys.DefaultCoins);
        if (log)
            World.Log.LogInformation("Bet: {Bet}", bet);
        // A balance equal to the bet is enough: 250 coins pass for a bet of 250, while 249 open
        // the no-coins panel. The stake is not deducted here.
        if (coins < bet)
        {
            Show(noCoinsPanel, true);
            return;
        }
        SetMode(GameMode.MULTIPLAYER, (Bet)bet);
        Load(MultiplayerScene.Name);
    }

    /// <summary>The seat-count list changed; the public table's seats stay those of the settings.</summary>
    public void OnPlayerSelected(int playerIndex) => OnPlayerSelected(playerIndex, silent: false);

    private void OnPlayerSelected(int playerIndex, bool silent)
    {
        if (!silent)
            Click();
        // The count check must come first, because Math.Clamp throws when its upper limit is -1.
        // With three options, index 7 picks the last and -1 the first.
        if (dropDownLabel != null && dropDownOptions.Count > 0)
            dropDownLabel.text = dropDownOptions[Math.Clamp(playerIndex, 0, dropDownOptions.Count - 1)];
    }

    /// <summary>
    /// Undoes both table screens: ShowMenuItems closes their panels and restores the profile, then
    /// the bar buttons return and the play, create and seat-count controls go.
    /// </summary>
    public void GoBackToMenu()
    {
        Fade();
        ShowMenuItems();
        Click();
        foreach (var n in new[] { settingsButton, leaderBoardButton, watchAdButton, helpButton, moreGamesButton })
            Show(n, true);
        Show(playButton, false);
        Show(createRoomButton, false);
        Show(dropDown, false);
    }

    // Private tables.

    public void OnPlayWithFriendsClicked()
    {
        Fade();
        Click();
        HideMenuItems();
        ShowProfileItems(false);
        foreach (var n in new[] { settingsButton, leaderBoardButton, watchAdButton, helpButton, moreGamesButton })
            Show(n, false);
        if (screenTitle != null)
            screenTitle.text = "PRIVATE TABLE";
        Show(privateMatchPanel, true);
        // Shown explicitly because the public-table screen hides it.
        Show(joinPanel, true);
        Show(createRoomButton, true);
        Show(playButton, false);
        Show(dropDown, false);
    }

    /// <summary>
    /// Opens the private-table screen with the code already filled in; joining still waits for
    /// OnJoinUserEnteredRoom.
    /// </summary>
    public void OpenGameRoom(string roomId)
    {
        OnPlayWithFriendsClicked();
        Show(roomIdPanel, true);
        if (roomNameField != null)
            roomNameField.text = roomId;
    }

    public void OnCreateRoomClicked()
    {
        if (coins < 0)
        {
            Show(noCoinsPanel, true);
            return;
        }
        // NO_BET replaces a stake left in LevelManager by an earlier public table.
        SetMode(GameMode.CREATE_ROOM, Bet.NO_BET);
        Click();
        Load(MultiplayerScene.Name);
    }

    public void OnJoinRoomClicked()
    {
        Click();
        Show(roomIdPanel, true);
    }

    public void closeEnterJoinPanel()
    {
        Click();
        Show(roomIdPanel, false);
    }

    public void OnJoinUserEnteredRoom()
    {
        var text = roomNameField?.text ?? "";
        Click();
        // With no code entered the panel stays open and neither the mode nor the scene changes.
        if (text.Length == 0)
            return;
        if (coins < 0)
        {
            Show(noCoinsPanel, true);
            return;
        }
        // Mode and room code are stored before the load, so they are already in LevelManager when
        // the next scene starts.
        SetMode(GameMode.JOIN_ROOM, Bet.NO_BET, text);
        Load(MultiplayerScene.Name);
    }

    public void closeNoCoinsAlert()
    {
        Click();
        Show(noCoinsPanel, false);
    }

    // Practice and tutorial.

    public void OnOfflineClicked()
    {
        // Practice and tutorial load the same scene; the stored mode is what tells them apart.
        SetMode(GameMode.OFFLINE_MODE);
        Click();
        Load(OfflineScene.Name);
    }

    public void LaunchHelpMode()
    {
        Click();
        SetMode(GameMode.HELP_MODE);
        Load(OfflineScene.Name);
    }

    public void HelpItemClicked() => LaunchHelpMode();
}
