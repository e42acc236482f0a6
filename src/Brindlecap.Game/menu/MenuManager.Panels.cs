/*
 * Handles the menu's side panels: settings, rewards, level-up, leaderboard, outside links and
 * quitting. A handler typically plays the click, shows or hides a panel node and, where needed,
 * calls the ad, leaderboard, sharing or device service. Switch states, one-time flags and the coin
 * balance live in World.Prefs, and the pictures and labels only mirror them, so code that changes
 * a stored value must also refresh its display. Panels and services may be absent, in which case
 * that step is skipped.
 */
using System.Globalization;
using Brindlecap.Engine.Scene;
using Brindlecap.Engine.Ui;
using Brindlecap.Game.ads;
using Brindlecap.Game.device;
using Brindlecap.Game.progression;
using Brindlecap.Game.social;

namespace Brindlecap.Game.menu;

/// <summary>The menu's settings switches, reward and level-up panels, leaderboard, outside links and quitting.</summary>
public sealed partial class MenuManager
{
    /// <summary>
    /// SendEmail puts this into the mail link as it stands, so the text must not need escaping.
    /// </summary>
    public const string FeedbackSubject = "Brindlecap:Feedback";

    /// <summary>
    /// Ends with a line break so that the link ShareApp appends lands on a line of its own.
    /// </summary>
    public const string ShareAppText = "I'm playing the famous card game - Brindlecap.\nDownload today and join me!\n";

    // Settings.

    public void ShowSettings()
    {
        // Steps here are mirrored by CloseSettings: menu items and player panel hidden, ad shown.
        // A node hidden here must be brought back there.
        Fade();
        Click();
        HideMenuItems();
        Show(settingsPanel, true);
        Show(playerPanel, false);
        AdManager.getInstance()?.showAd();
        // Until the player has used the message switch once, its picture follows
        // showCustomMessages instead of the stored choice. Only the picture is set; nothing is
        // saved.
        if (World.Prefs.GetInt(ProfileKeys.EnabledCustomMessage, ProfileKeys.DefaultEnabledCustomMessage) == 0)
            SetToggle(messageToggle, showCustomMessages);
    }

    public void CloseSettings()
    {
        Fade();
        Show(playerPanel, true);
        // Also hides the bet and private-table panels and chooses between the help menu and the
        // normal one.
        ShowMenuItems();
        Click();
        Show(settingsPanel, false);
        AdManager.getInstance()?.hideAd();
    }

    /// <summary>
    /// Any stored value other than 1 counts as off. Switching off returns without a click;
    /// switching on stores 1 first and clicks afterwards, so the sound is requested with audio
    /// already enabled.
    /// </summary>
    public void ToggleAudio()
    {
        var prefs = World.Prefs;
        if (prefs.GetInt(ProfileKeys.Audio, ProfileKeys.DefaultAudio) == 1)
        {
            prefs.SetInt(ProfileKeys.Audio, 0);
            SetToggle(audioToggle, false);
            return;
        }
        SetToggle(audioToggle, true);
        prefs.SetInt(ProfileKeys.Audio, 1);
        Click();
    }

    public void ToggleVibration()
    {
        var on = World.Prefs.GetInt(ProfileKeys.Vibrate, ProfileKeys.DefaultVibrate) != 1;
        World.Prefs.SetInt(ProfileKeys.Vibrate, on ? 1 : 0);
        SetToggle(vibrationToggle, on);
        Click();
    }

    public void ToggleCustomMessage()
    {
        var prefs = World.Prefs;
        // Marks the choice as the player's own, which stops ShowSettings from drawing the default
        // over it.
        prefs.SetInt(ProfileKeys.EnabledCustomMessage, 1);
        // Computes the new state, not the old one: a stored 0 gives true and is saved as 1,
        // anything else is saved as 0.
        var on = prefs.GetInt(ProfileKeys.ShowCustomMessage, ProfileKeys.DefaultShowCustomMessage) == 0;
        prefs.SetInt(ProfileKeys.ShowCustomMessage, on ? 1 : 0);
        SetToggle(messageToggle, on);
        Click();
    }

    // Rewards.

    public void showCoinRewardPanel(int coins, int xp)
    {
        // Without the panel the method stops here, so neither the coin label nor the sound
        // follows.
        if (adRewardedPanel == null)
            return;
        adRewardedPanel.SetActive(true);
        // The labels are searched by name under the panel's first child; a missing one is skipped
        // and the rest still happens.
        var first = adRewardedPanel.Children.FirstOrDefault();
        if (first?.Find("message")?.GetComponent<Label>() is { } message)
            message.text = "You have received " + coins.ToString(CultureInfo.InvariantCulture) + " coins.";
        if (first?.Find("xp")?.GetComponent<Label>() is { } xpLabel)
            xpLabel.text = xp.ToString(CultureInfo.InvariantCulture) + " XP";
        // Nothing is credited here. The label is re-read from storage, so the caller has to store
        // the reward before this call for it to show.
        RefreshCoins();
        Sound(AudioManager.PLAY_COIN_COLLECT);
    }

    /// <summary>Shows the stored balance on the coin label.</summary>
    public void RefreshCoins()
    {
        coins = World.Prefs.GetInt(ProfileKeys.Coins, ProfileKeys.DefaultCoins);
        if (coinsText != null)
            coinsText.text = getRepresentationcoins(coins);
    }

    public void rewardedDialogOkClicked() => Show(adRewardedPanel, false);

    public void showRewardedReTryPanel() => Show(adRewardedRetryPanel, true);

    public void rewardedDialogRetryClicked()
    {
        Show(adRewardedRetryPanel, false);
        AdManager.getInstance()?.RetryRewardedVideo();
    }

    public void watchAdClicked()
    {
        Click();
        Show(watchAdPanel, true);
        // Amounts are read from the managers on each opening; if a manager is missing, the label
        // keeps its previous text.
        if (watchAddMessage != null && AdManager.getInstance() is { } ads)
            watchAddMessage.text = "Watch a video to get " + ads.WATCH_AD_COINS.ToString(CultureInfo.InvariantCulture) + " coins.";
        if (watchApXp != null && LeaderBoardManager.getInstance() is { } board)
            watchApXp.text = board.REWARDED_AD_XP.ToString(CultureInfo.InvariantCulture) + " XP";
    }

    public void WatchVideoClicked()
    {
        Click();
        // The video plays over the menu; the offer behind it has done its part.
        Show(watchAdPanel, false);
        AdManager.getInstance()?.showRewardedVideo();
    }

    public void watchAdCloseClicked()
    {
        Click();
        Show(watchAdPanel, false);
    }

    public void FacebooInviteClicked()
    {
        Click();
        Show(invitePanel, true);
        if (LeaderBoardManager.getInstance() is { } board)
        {
            if (facebookXp != null)
                facebookXp.text = board.FACEBOOK_SHARE_XP.ToString(CultureInfo.InvariantCulture) + " XP";
            if (inviteXp != null)
                inviteXp.text = board.INVITE_FRIEND_XP.ToString(CultureInfo.InvariantCulture) + " XP";
        }
    }

    public void FacebookInviteCloseClicked()
    {
        Click();
        Show(invitePanel, false);
    }

    public void InviteFacebookFriends()
    {
        Click();
        // Searched at the press; with no FacebookLogin in the scene only the click happens.
        World.FindObjectOfType<FacebookLogin>()?.Challenge();
    }

    public void ShareFacebook()
    {
        Click();
        World.FindObjectOfType<FacebookLogin>()?.ShareFacebook();
    }

    public void ShareApp()
    {
        Click();
        // ShareRoomId receives a complete message here, not a room code.
        ShareManager.insatnce?.ShareRoomId(ShareAppText + FacebookLogin.SHARE_URL);
    }

    // Level-up.

    public void CanShowLevelUp()
    {
        // Acts rather than answers: a stored LevelUp of 1 opens the panel once. The flag is
        // cleared before the panel shows, so a second call does nothing until another level-up
        // sets it.
        var prefs = World.Prefs;
        if (prefs.GetInt(ProfileKeys.LevelUp, ProfileKeys.DefaultLevelUp) != 1)
            return;
        prefs.SetInt(ProfileKeys.LevelUp, 0);
        Sound(AudioManager.PLAY_WIN);
        Show(levelUpPanel, true);
        if (levelNumber != null)
            levelNumber.text = prefs.GetInt(ProfileKeys.Level, ProfileKeys.DefaultLevel).ToString(CultureInfo.InvariantCulture);
    }

    public void CollectLevelUpCoins()
    {
        Show(levelUpPanel, false);
        World.Prefs.SetInt(ProfileKeys.LevelUp, 0);
        Sound(AudioManager.PLAY_COIN_COLLECT);
        // The 1000 coins are stored first because RefreshCoins reads the balance back from
        // storage; in the other order the label would show the old amount.
        CoinBalance.Add(World.Prefs, 1000);
        RefreshCoins();
    }

    // Leaderboard.

    public void ShowLeaderBoard()
    {
        Click();
        LeaderBoardManager.getInstance()?.LoadData();
        Show(leaderBoardPanel, true);
    }

    public void HideLeaderBoard()
    {
        Click();
        Show(leaderBoardPanel, false);
        // The login panel is closed as well, so it does not stay behind over the menu.
        Show(loginPanel, false);
    }

    public void OnClickAllTimeLeaderBoard() => LeaderBoardManager.getInstance()?.GetAllTimeLeaderBoard();
    public void OnClickTodaysLeaderBoard() => LeaderBoardManager.getInstance()?.GetTodaysLeaderBoard();
    public void OnClickWeeksLeaderBoard() => LeaderBoardManager.getInstance()?.GetWeeklyLeaderBoard();
    public void ClearLeadeboard() => LeaderBoardManager.getInstance()?.Clear();

    // Outside links; the engine opens them without waiting.

    public void UpdateApp()
    {
        Click();
        World.Device.OpenURL(links.StorePage);
    }

    public void RateUs() => UpdateApp();

    public void RateUsClicked()
    {
        Click();
        // With 0 stored, LevelManager.showRateUs no longer arms the prompt.
        World.Prefs.SetInt(ProfileKeys.CanShowRateUs, 0);
        UpdateApp();
        Show(rateUsPanel, false);
    }

    /// <summary>
    /// Leaves CanShowRateUs untouched, so the prompt can be armed again later.
    /// </summary>
    public void RateUsLaterClicked()
    {
        Click();
        Show(rateUsPanel, false);
    }

    public void LikeUs()
    {
        Click();
        World.Device.OpenURL(links.LikePage);
    }

    public void FollowUs()
    {
        Click();
        World.Device.OpenURL(links.FollowPage);
    }

    /// <summary>The feedback mail; the address comes from the settings, so it is escaped like any outside text.</summary>
    public void SendEmail() =>
        World.Device.OpenURL("mailto:" + Uri.EscapeDataString(links.FeedbackAddress).Replace("%40", "@", StringComparison.Ordinal)
            + "?subject=" + FeedbackSubject + "&body=");

    // Quitting.

    public void QuitGame()
    {
        Click();
        World.Device.Quit();
    }

    public void CancelQuit()
    {
        Click();
        Show(quitPanel, false);
    }
}
