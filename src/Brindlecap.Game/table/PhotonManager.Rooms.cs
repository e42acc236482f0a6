using System.Globalization;
using Brindlecap.Game.ads;
using Brindlecap.Game.device;
using Brindlecap.Game.menu;
using Brindlecap.Game.progression;
using Brindlecap.Rooms;
using Brindlecap.Rooms.Protocol;
using Microsoft.Extensions.Logging;

namespace Brindlecap.Game.table;

/// <summary>Connecting, entering a room by mode, the waiting timers, the bots' arrival and leaving.</summary>
public sealed partial class PhotonManager
{
    private bool _enterAfterLeave;

    private void SubscribeRoomCallbacks()
    {
        network.ConnectedToServer += OnConnectedToMaster;
        network.JoinedRoom += OnJoinedRoom;
        network.JoinRandomFailed += OnJoinRandomFailed;
        network.CreateRoomFailed += OnCreateRoomFailed;
        network.JoinRoomFailed += OnJoinRoomFailed;
        network.PlayerEntered += OnPlayerEnteredRoom;
        network.PlayerLeft += OnPlayerLeftRoom;
        network.MasterClientSwitched += OnMasterClientSwitched;
        network.Disconnected += OnDisconnected;
        network.LeftRoom += OnLeftRoom;
        network.EventReceived += OnEvent;
    }

    private void UnsubscribeRoomCallbacks()
    {
        network.ConnectedToServer -= OnConnectedToMaster;
        network.JoinedRoom -= OnJoinedRoom;
        network.JoinRandomFailed -= OnJoinRandomFailed;
        network.CreateRoomFailed -= OnCreateRoomFailed;
        network.JoinRoomFailed -= OnJoinRoomFailed;
        network.PlayerEntered -= OnPlayerEnteredRoom;
        network.PlayerLeft -= OnPlayerLeftRoom;
        network.MasterClientSwitched -= OnMasterClientSwitched;
        network.Disconnected -= OnDisconnected;
        network.LeftRoom -= OnLeftRoom;
        network.EventReceived -= OnEvent;
    }

    public void Connect()
    {
        var version = LevelManager.getInstance()?.photonVersion ?? "v0";
        if (network.IsConnected)
        {
            if (network.InRoom)
            {
                // Back from an earlier table whose leave is still on its way: enter once it is done.
                _enterAfterLeave = true;
                network.LeaveRoom();
                return;
            }
            createRoom();
            return;
        }
        if (!network.Connect(version))
        {
            _log.LogError("Could not start connecting to the room server {Address}:{Port}", network.Options.ServerAddress, network.Options.Port);
            ShowNoConnection();
        }
    }

    public void createRoom()
    {
        var prefs = World.Prefs;
        var nick = prefs.GetString(ProfileKeys.Name, ProfileKeys.DefaultName);
        if (System.Text.Encoding.UTF8.GetByteCount(nick) > ProtocolInfo.MaxNickBytes)
            nick = nick[..Math.Min(nick.Length, ProtocolInfo.MaxNickBytes / 4)];
        network.SetNickName(nick);
        network.SetCustomProperty("pic", PicProperty());
        switch (Mode)
        {
            case GameMode.MULTIPLAYER:
                network.JoinRandomRoom(isPlayerDisconnectedFromServer ? (byte)1 : maxPlayers);
                break;
            case GameMode.CREATE_ROOM:
                if (_creatorSecret is null)
                    _creatorSecret = network.RenewCreatorSecret();
                else
                    network.CreatorSecret = _creatorSecret;
                if (roomId == ROOM_ID_DOESNT_EXISTS)
                    roomId = World.Random.Range(1000, 10000);
                else
                    _log.LogInformation(MultiplayerTexts.Rejoining);
                // With its secret the creator enters its own code again, and makes it anew where a restarted server forgot it;
                // made anew during a match it is closed at once, since a friend who came in would find no seat of theirs.
                network.JoinOrCreateRoom(roomId.ToString(CultureInfo.InvariantCulture), PrivateRoomOptions(open: !(isPlayerDisconnectedFromServer && IsGameStarted)));
                break;
            case GameMode.JOIN_ROOM:
                var code = LevelManager.getInstance()?.roomName?.Trim() ?? "";
                if (code.Length != 4 || !code.All(char.IsAsciiDigit))
                {
                    _log.LogWarning("Room code '{Code}' is not four digits", code);
                    OnJoinRoomFailed(ErrorCode.InvalidArgument, "bad code");
                    break;
                }
                network.JoinRoom(code);
                break;
        }
    }

    private static RoomOptions PrivateRoomOptions(bool open) => new() { IsVisible = false, IsOpen = open, EmptyRoomTtl = 120000 };

    /// <summary>The "pic" property: the social user id for a social picture, else "Empty:" and the avatar index.</summary>
    private string PicProperty()
    {
        var avatar = World.Prefs.GetInt(ProfileKeys.Avatar, ProfileKeys.DefaultAvatar);
        // The login's own id: the seats of the others fetch the picture by it.
        if (avatar == -1 && services.Social is { IsLoggedIn: true, UserId: { Length: > 0 } id })
            return id;
        return "Empty:" + avatar.ToString(CultureInfo.InvariantCulture);
    }

    private void OnConnectedToMaster()
    {
        if (!leaveRoom)
            createRoom();
    }

    private void OnLeftRoom()
    {
        if (_enterAfterLeave && !leaveRoom)
        {
            _enterAfterLeave = false;
            createRoom();
        }
    }

    private void OnJoinRandomFailed(ErrorCode code, string message)
    {
        if (Mode != GameMode.MULTIPLAYER)
            return;
        if (code != ErrorCode.NoMatchFound)
        {
            RetryEntry(code, message);
            return;
        }
        network.CreateRoom(null, new RoomOptions { MaxPlayers = isPlayerDisconnectedFromServer ? (byte)1 : maxPlayers });
    }

    private void OnCreateRoomFailed(ErrorCode code, string message)
    {
        _log.LogWarning("Room creation failed: {Code} {Message}", code, message);
        // Somebody else's table holds the drawn code: draw another rather than knock on theirs again.
        if (Mode == GameMode.CREATE_ROOM && code == ErrorCode.RoomNameTaken)
            roomId = ROOM_ID_DOESNT_EXISTS;
        RetryEntry(code, message);
    }

    private void OnJoinRoomFailed(ErrorCode code, string message)
    {
        if (!isPrivateMatch())
            return;
        if (isPlayerDisconnectedFromServer)
        {
            // The table is closed for its match, or went with a restarted server: the waiting message stays, nothing is retried.
            _log.LogWarning("The private table could not be entered again: {Code} {Message}", code, message);
            StopSound(AudioManager.PLAY_TICK);
            ReconnectFailed = true;
            return;
        }
        _log.LogWarning("Joining the room failed: {Code} {Message}", code, message);
        roomFailed = true;
        StopSound(AudioManager.PLAY_TICK);
        roomJoinFailedPanel.SetActive(true);
        waitingAnimator.SetBool("stay", false);
    }

    public void CloseRoomJoinFailedPanel() => roomJoinFailedPanel.SetActive(false);

    private void OnJoinedRoom()
    {
        ForgetEntryFailures();
        if (isPlayerDisconnectedFromServer)
        {
            RejoinedAfterDisconnect();
            return;
        }
        joinedPlayerId = network.LocalPlayer.ID;
        foreach (var p in network.PlayerList)
        {
            if (p.ID == joinedPlayerId)
                continue;
            if (!gamePlayers.Contains(p.ID))
                gamePlayers.Add(p.ID);
            playersNames.TryAdd(p.ID, p.NickName);
        }
        if (!gamePlayers.Contains(joinedPlayerId))
            gamePlayers.Add(joinedPlayerId);
        switch (Mode)
        {
            case GameMode.CREATE_ROOM when IsMaster:
                sharePanel.SetActive(true);
                shareCodeLabel.text = roomId.ToString(CultureInfo.InvariantCulture);
                break;
            case GameMode.CREATE_ROOM:
                network.SetMasterClient(network.LocalPlayer);
                break;
            case GameMode.MULTIPLAYER when IsMaster:
                EnableBots();
                break;
            case GameMode.MULTIPLAYER:
                DisableBots();
                break;
        }
        if (IsMaster)
            return;
        PlaySound(AudioManager.PLAY_PLAYER_JOINED);
        var others = network.PlayerList.Where(p => p.ID != joinedPlayerId).ToList();
        var c = network.PlayerList.Count;
        for (var k = 0; k < others.Count; k++)
        {
            var v = playerViews.Length - c + 1 + k;
            if (v >= 1 && v < playerViews.Length)
                ShowSeat(playerViews[v], others[k].NickName, others[k]);
        }
        if (c >= maxPlayers)
        {
            waitingAnimatorMessage.text = GAME_STARTING;
            CloseRoom();
        }
    }

    private void OnPlayerEnteredRoom(NetPlayer newPlayer)
    {
        playersNames.TryAdd(newPlayer.ID, newPlayer.NickName);
        // A match under way deals nobody in: the seat list is the master's word, not each device's.
        if (IsGameStarted && !IsGameOver)
        {
            _log.LogInformation("Player {Id} entered during the match; not seated", newPlayer.ID);
            return;
        }
        if (IsMaster && onlinePlayersNotFoundCalled)
        {
            network.SetRoomVisible(true);
            network.SetRoomOpen(true);
            CancelInvoke(nameof(launchOfflineGame));
            // The lonely wait is over: the usual wait for bots after a join applies again.
            onlinePlayersNotFoundCalled = false;
        }
        PlaySound(AudioManager.PLAY_PLAYER_JOINED);
        if (!gamePlayers.Contains(newPlayer.ID))
            gamePlayers.Add(newPlayer.ID);
        DisableBots();
        var full = network.PlayerList.Count >= maxPlayers;
        if (full)
        {
            CloseRoom();
            waitingAnimatorMessage.text = GAME_STARTING;
        }
        if (!IsMaster)
        {
            AssignPlayerViews();
            return;
        }
        if (full)
        {
            CancelInvoke(nameof(showStartButton));
            startGame();
            return;
        }
        ShowSeat(playerViews[ViewIndexOf(gamePlayers.Count - 1)], newPlayer.NickName, newPlayer);
        if (Mode == GameMode.CREATE_ROOM)
            startButton.interactable = true;
        else if (Mode == GameMode.MULTIPLAYER && !onlinePlayersNotFoundCalled)
        {
            CancelInvoke(nameof(showStartButton));
            Invoke(showStartButton, START_BUTTON_SHOW_TIME);
        }
    }

    private void OnPlayerLeftRoom(NetPlayer player)
    {
        if (IsGameStarted)
        {
            if (!IsGameOver)
                handlePlayerLeftDuringGame(player);
            else if (ResultsShown)
                ShowReplayButton();
            return;
        }
        // The table hears of it too: a master that had dealt already, unseen here, still counts the departure.
        FollowOutcomes(Model.SeatLeft(player.ID, MasterId));
        PlaySound(AudioManager.PLAYER_LEFT);
        if (Model.DealUnderWay)
            return;
        if (IsMaster && network.PlayerList.Count == 1 && offlinePlayers.Count > 0)
        {
            // Bots already sit here: the leaver's seat is kept and played as one of them.
            CancelInvoke(nameof(AddOfflinePlayers));
            offlinePlayers.Add(new NetPlayer(player.ID, player.NickName, isLocal: true));
            // A table full already had been dealt by a master now gone: no bot is left to seat, so this master deals anew.
            if (gamePlayers.Count >= maxPlayers)
                startGame();
            else
                AddOfflinePlayers();
            return;
        }
        gamePlayers.Remove(player.ID);
        ResetPlayerViews();
        AssignPlayerViews();
        if (!IsMaster)
            return;
        if (network.PlayerList.Count == 1)
        {
            searchingMessage.text = MultiplayerTexts.SearchingForPlayers;
            startButton.node.SetActive(Mode == GameMode.CREATE_ROOM);
            startButton.interactable = false;
            network.SetRoomVisible(!isPrivateMatch());
            network.SetRoomOpen(true);
            if (Mode == GameMode.MULTIPLAYER)
                EnableBots();
        }
        else if (Mode == GameMode.MULTIPLAYER)
        {
            CancelInvoke(nameof(showStartButton));
            Invoke(showStartButton, START_BUTTON_SHOW_TIME);
        }
    }

    /// <summary>
    /// A public seat whose player went away carries on as a bot that the master plays; a private leaver is ranked
    /// from the bottom and taken out of play once the master's seat list arrives. A departing master's events are
    /// all in ahead of its departure, so the new master decides from here on what it left undone.
    /// </summary>
    private void handlePlayerLeftDuringGame(NetPlayer player)
    {
        if (!isPrivateMatch() && gamePlayers.Contains(player.ID) && !isOfflinePlayer(player.ID))
        {
            offlinePlayers.Add(new NetPlayer(player.ID, getPlayerName(player.ID), isLocal: true));
            _log.LogInformation("Player {Id} left; the seat is played as a bot", player.ID);
        }
        else if (isPrivateMatch())
        {
            _log.LogInformation("Player {Id} left the private table", player.ID);
        }
        FollowOutcomes(Model.SeatLeft(player.ID, MasterId));
        isNewMaster = false;
    }

    private void OnMasterClientSwitched(NetPlayer newMaster)
    {
        if (newMaster.ID != joinedPlayerId)
            return;
        isNewMaster = true;
        _log.LogInformation("This device is the master now");
        if (ResultsShown)
            ShowReplayButton();
    }

    private void CloseRoom()
    {
        network.SetRoomVisible(false);
        network.SetRoomOpen(false);
    }
}
