using System.Globalization;
using Brindlecap.Game.ads;
using Brindlecap.Game.device;
using Brindlecap.Game.menu;
using Brindlecap.Game.social;
using Brindlecap.Rooms;
using Microsoft.Extensions.Logging;

namespace Brindlecap.Game.table;

/// <summary>The waiting screen's timers, the bots' arrival, the private start button, the quit dialog, the menu and leaving.</summary>
public sealed partial class PhotonManager
{
    public void EnableBots()
    {
        if (isPlayerDisconnectedFromServer)
            return;
        BOTS_START_TIME = maxPlayers >= 5 ? BOTS_START_TIME_FIVE_PLAYERS : BOTS_START_TIME_FOUR_PLAYERS;
        var wait = LevelManager.getInstance()?.offlineGameStartTime ?? 10;
        _log.LogInformation("Bots time:{Seconds}", wait);
        CancelInvoke(nameof(onlinePlayersNotFound));
        Invoke(onlinePlayersNotFound, wait);
    }

    public void DisableBots()
    {
        CancelInvoke(nameof(onlinePlayersNotFound));
        CancelInvoke(nameof(launchOfflineGame));
        CancelInvoke(nameof(showStartButton));
        CancelInvoke(nameof(AddOfflinePlayers));
    }

    public void onlinePlayersNotFound()
    {
        if (network.PlayerList.Count != 1 || roomFailed || isPlayerDisconnectedFromServer)
            return;
        onlinePlayersNotFoundCalled = true;
        CloseRoom();
        Invoke(launchOfflineGame, services.Timings.launchOfflineGameDelay);
    }

    public void launchOfflineGame()
    {
        CloseRoom();
        AddOfflinePlayers();
    }

    public void showStartButton()
    {
        if (network.PlayerList.Count > 1 && IsMaster)
            AddOfflinePlayers();
    }

    /// <summary>Seats one bot and, while seats stay empty after it, schedules the next.</summary>
    /// <remarks>
    /// Tables of two or three seats stop as soon as they are full; five-seat tables take a fourth bot from a
    /// roster larger than three, so every public table size can be completed.
    /// </remarks>
    public void AddOfflinePlayers()
    {
        if (!IsMaster || IsGameStarted || network.PlayerList.Count >= maxPlayers)
            return;
        CloseRoom();
        isBotsAdded = true;
        var seated = gamePlayers.Count;
        if (seated < 1 || seated >= maxPlayers)
            return;
        var bot = offlineAvatar.Pick(seated);
        RaiseAll(BOT_ADDED, new[] { getOfflinePlayerID(), bot.name, bot.avatarId.ToString(CultureInfo.InvariantCulture) });
        if (seated + 1 < maxPlayers)
            Invoke(AddOfflinePlayers, World.Random.Range(services.Timings.botStepMin, services.Timings.botStepMax + 1));
    }

    /// <summary>The first id of -998, -997, … that no bot at the table carries, in decimal.</summary>
    public string getOfflinePlayerID()
    {
        var id = OFFLINE_PLAYER2_ID;
        while (offlinePlayers.Exists(p => p.ID == id) || gamePlayers.Contains(id))
            id++;
        return id.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The private table's start button.</summary>
    public void PlayWithFriends()
    {
        if (!IsMaster)
        {
            Toast(MultiplayerTexts.CreatingMatch);
            return;
        }
        // A start already raised is on its way back: another press must not close the room to the server again.
        if (IsGameStarted || _startRaised)
            return;
        if (network.PlayerList.Count < 2)
        {
            Toast(MultiplayerTexts.WaitForPlayer);
            return;
        }
        PlaySound(AudioManager.PLAY_CLICK);
        sharePanel.SetActive(false);
        CloseRoom();
        startGame();
    }

    /// <summary>The share panel's button: the code goes to the share sheet.</summary>
    public void ShareRoomCode()
    {
        PlaySound(AudioManager.PLAY_CLICK);
        var code = roomId.ToString(CultureInfo.InvariantCulture);
        Share(MultiplayerTexts.ShareCode(code, FacebookLogin.SHARE_URL));
    }

    /// <summary>The share panel's social button: an app request carrying the code to up to two friends.</summary>
    public void ShareMatchCodeFacebook()
    {
        PlaySound(AudioManager.PLAY_CLICK);
        SocialServices.SocialOf(World).AppRequest("Lets play Brindlecap private match", roomId.ToString(CultureInfo.InvariantCulture),
            "Private Match", 2, _ => { });
    }

    /// <summary>Shares through the scene's share manager, which shows the toast; without one, straight to the sheet.</summary>
    private void Share(string text)
    {
        if (ShareManager.insatnce is { } manager)
            manager.ShareRoomId(text);
        else
            services.Share.ShareText(text);
    }

    public void QuitGame()
    {
        PlaySound(AudioManager.PLAY_CLICK);
        quitPanel.SetActive(true);
        if (IsUserFinished)
        {
            quitTitle.text = MultiplayerTexts.QuitTitleFinished;
            quitSubText.text = "";
            quitButtonLabel.text = MultiplayerTexts.QuitButtonFinished;
        }
        else if (IsGameStarted)
        {
            quitTitle.text = MultiplayerTexts.QuitTitleRunning;
            quitSubText.text = MultiplayerTexts.QuitSubRunning(Bet);
            quitButtonLabel.text = MultiplayerTexts.GiveUp;
        }
    }

    public void QuitOkClicked()
    {
        PlaySound(AudioManager.PLAY_CLICK);
        LeaveAndGoHome();
    }

    public void QuitCancelClicked()
    {
        PlaySound(AudioManager.PLAY_CLICK);
        quitPanel.SetActive(false);
    }

    public void OnMenuClick()
    {
        PlaySound(AudioManager.PLAY_CLICK);
        menuQuitLabel.text = IsUserFinished ? MultiplayerTexts.QuitButtonFinished
            : IsGameStarted ? MultiplayerTexts.GiveUp : MultiplayerTexts.QuitButtonFinished;
        Panels.ShowMoreGames(services.OtherGameUrl.Length > 0);
        menuPanel.SetActive(true);
        _menuOpenedFrame = Time.frameCount;
    }

    public void OnMenuOutsideClick() => menuPanel.SetActive(false);

    public void OnMenuQuitClick()
    {
        PlaySound(AudioManager.PLAY_CLICK);
        menuPanel.SetActive(false);
        QuitGame();
    }

    public void OnMenuCancelClick()
    {
        PlaySound(AudioManager.PLAY_CLICK);
        menuPanel.SetActive(false);
    }

    public void LaunchFerrowick()
    {
        PlaySound(AudioManager.PLAY_CLICK);
        if (services.OtherGameUrl.Length == 0)
            return;
        World.Device.OpenURL(services.OtherGameUrl);
    }

    public void LeaveAndGoHome()
    {
        PlaySound(AudioManager.PLAY_CLICK);
        StopSound(AudioManager.GAME_OVER);
        leaveRoom = true;
        network.LeaveRoom(becomeInactive: true);
        if (IsGameOver && IsUserFinished)
            LevelManager.getInstance()?.showRateUs();
        StopSound(AudioManager.PLAY_TICK);
        World.Scenes.LoadScene(MenuScene.Name);
        AdManager.getInstance()?.ShowInterstitial();
    }

    public void GoBackToMenu() => LeaveAndGoHome();

    private void Toast(string message)
    {
        dealMessage.text = message;
        dealAnimator.SetTrigger("move");
    }

    /// <summary>Raises an event to everyone, the sender included.</summary>
    private void RaiseAll(byte code, object? content) => network.RaiseEvent(code, content, reliable: true, ReceiverGroup.All);
}
