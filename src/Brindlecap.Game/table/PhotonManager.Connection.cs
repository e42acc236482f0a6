using Brindlecap.Game.ads;
using Brindlecap.Game.device;
using Brindlecap.Game.menu;
using Brindlecap.Game.table.model;
using Brindlecap.Engine.Scene;
using Brindlecap.Rooms;
using Microsoft.Extensions.Logging;

namespace Brindlecap.Game.table;

/// <summary>
/// This device losing the room server: before the game it enters again or gives up; during the game it reconnects
/// and plays on, the other seats as bots, unless it stayed away too long.
/// </summary>
public sealed partial class PhotonManager
{
    /// <summary>Seconds of real time since the app last went to the background, kept by the scene's checker.</summary>
    public BackgroundChecker? backgroundChecker;

    /// <summary>The panel shown when the app comes back to a started game after too long in the background.</summary>
    public Node? gameEndedPanel;

    /// <summary>A reconnect did not get through; the waiting message stays and the table tries nothing more.</summary>
    public bool ReconnectFailed { get; private set; }

    private void OnDisconnected(DisconnectCause cause)
    {
        if (leaveRoom)
            return;
        _log.LogWarning("Disconnected from the room server: {Cause}", cause);
        if (isPlayerDisconnectedFromServer)
        {
            ReconnectFailed = true;
            _log.LogWarning("The reconnect to the room server failed");
            return;
        }
        if (!IsGameStarted)
        {
            if (Mode == GameMode.CREATE_ROOM)
            {
                // The creator enters its own code again.
                gamePlayers.Remove(joinedPlayerId);
                Connect();
                return;
            }
            if (gamePlayers.Count == 0)
            {
                StopSound(AudioManager.PLAY_TICK);
                if (Mode != GameMode.JOIN_ROOM)
                {
                    StopTopSeatSearching();
                    ShowNoConnection();
                }
                return;
            }
            if (Mode == GameMode.JOIN_ROOM)
            {
                World.Scenes.LoadScene(MenuScene.Name);
                return;
            }
        }
        RetryToConnectToServer();
    }

    public void RetryToConnectToServer()
    {
        DisableBots();
        var away = LevelManager.getInstance()?.canBeInBackground ?? 5;
        if (IsGameStarted && backgroundChecker?.IsInBackgroundForLongTIme(away) == true)
        {
            gameEndedPanel?.SetActive(true);
            return;
        }
        StopTopSeatSearching();
        isPlayerDisconnectedFromServer = true;
        waitingAnimatorMessage.text = MultiplayerTexts.Reconnecting;
        waitingAnimator.SetBool("stay", true);
        Connect();
    }

    /// <summary>
    /// In a room again after a lost connection: every other seat is this device's to play as a bot while it is master,
    /// and the table goes on from the player to move. The local id stays the one the table knows.
    /// </summary>
    private void RejoinedAfterDisconnect()
    {
        isPlayerDisconnectedFromServer = false;
        CloseRoom();
        _log.LogInformation(MultiplayerTexts.JoinedAfterDisconnect);
        if (!IsGameStarted)
        {
            gamePlayers.Remove(joinedPlayerId);
            gamePlayers.Insert(0, joinedPlayerId);
            ResetPlayerViews();
        }
        var others = gamePlayers.Where(id => id != joinedPlayerId).ToList();
        foreach (var id in others.Where(id => !isOfflinePlayer(id)))
        {
            offlinePlayers.Add(new NetPlayer(id, playersNames.GetValueOrDefault(id, ""), isLocal: true));
            _log.LogInformation("{Text}{Id}", MultiplayerTexts.AddedOfflinePlayer, id);
        }
        var raises = Model.Rejoined(others, out var dropped);
        if (dropped > 0)
            _log.LogWarning("{Count} events of the old room were still waiting and are dropped", dropped);
        if (!IsGameStarted)
            SetExistingPlayerViews();
        waitingAnimator.SetBool("stay", false);
        // A deal or a card raised into the old connection never comes back: that seat, our own included, may move again.
        ForgetRaisesInFlight();
        foreach (var raise in raises)
            RaiseAll(raise.Code, raise.Content);
        if (IsGameStarted)
            return;
        if (gamePlayers.Count < maxPlayers)
            AddOfflinePlayers();
        // The deal was lost with the connection and every seat is already this device's to play: it deals, as after the last bot.
        else
        {
            isBotsAdded = true;
            startGame();
        }
    }

    /// <summary>The searching animations of the two top seats stop: nobody is being looked for while the connection is gone.</summary>
    private void StopTopSeatSearching()
    {
        foreach (var top in TopSeatViews())
            top.profileAnim.enabled = false;
    }

    /// <summary>The room's master in the table's terms: this device's own actor, after a reconnect, is still its old id.</summary>
    private int MasterId => TableSender(network.CurrentRoom?.MasterClientId ?? 0);

    /// <summary>A sender in the table's terms: events this device raises are its player's, whatever actor the room gave it.</summary>
    private int TableSender(int actor) => actor != 0 && actor == network.LocalPlayer.ID ? joinedPlayerId : actor;

    private void ShowNoConnection()
    {
        noInternetPanel.SetActive(true);
        waitingAnimator.SetBool("stay", false);
    }

    public void NoInternetOkClicked()
    {
        if (IsGameOver && IsUserFinished)
            LevelManager.getInstance()?.showRateUs();
        World.Scenes.LoadScene(MenuScene.Name);
        AdManager.getInstance()?.ShowInterstitial();
    }

    public void NoInternetOfflineClicked()
    {
        if (LevelManager.getInstance() is { } settings)
            settings.gameMode = GameMode.OFFLINE_MODE;
        World.Scenes.LoadScene(practice.OfflineScene.Name);
    }

    public void OnRoomError()
    {
        StopSound(AudioManager.PLAY_TICK);
        World.Scenes.LoadScene(MenuScene.Name);
    }
}
