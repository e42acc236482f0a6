using Brindlecap.Game.device;
using Microsoft.Extensions.Logging;

namespace Brindlecap.Game.table;

/// <summary>
/// Room events 100–115: who may raise each, what its content must look like, and what a device does
/// when one arrives. Anything from a sender the code does not allow, or with content of the wrong shape,
/// is dropped with a log line and changes nothing.
/// </summary>
public sealed partial class PhotonManager
{
    /// <summary>An event was applied to the table: code, sender, content, and whether it was this device's own card.</summary>
    public event Action<byte, int, object?, bool>? EventApplied;

    /// <summary>An event was refused: code, sender, content, the reason.</summary>
    public event Action<byte, int, object?, string>? EventDropped;

    private void OnEvent(byte code, object? content, int senderId)
    {
        if (code < SYCH_GAME_PLAYERS_ARRAY || code > BOT_ADDED)
            return;
        if (Refuse(code, content, senderId) is { } reason)
        {
            _log.LogWarning("Dropped event {Code} from {Sender}: {Reason}", code, senderId, reason);
            EventDropped?.Invoke(code, senderId, content, reason);
            return;
        }
        if (Apply(code, content, senderId) is { } late)
        {
            _log.LogWarning("Dropped event {Code} from {Sender}: {Reason}", code, senderId, late);
            EventDropped?.Invoke(code, senderId, content, late);
            return;
        }
        EventApplied?.Invoke(code, senderId, content, false);
    }

    /// <summary>Why the sender may not raise this event, or why its content is unusable; null when it may be applied.</summary>
    private string? Refuse(byte code, object? content, int sender)
    {
        var master = network.CurrentRoom?.MasterClientId ?? 0;
        var fromMaster = sender == master;
        switch (code)
        {
            case SYCH_GAME_PLAYERS_ARRAY or SEND_PLAYER_CARDS or HIT_PLAYER:
                return !fromMaster ? "only the master raises it" : content is int[] { Length: > 0 } ? null : "content is not an id list";
            case GAME_STARTED or ROUND_COMPLETE:
                return !fromMaster ? "only the master raises it" : content is int ? null : "content is not a number";
            case MULTIPLE_PLAYERS_FINISHED:
                return !fromMaster ? "only the master raises it" : content is int[] { Length: 2 } ? null : "content is not two ids";
            case BOT_ADDED:
                return !fromMaster ? "only the master raises it" : content is string[] { Length: 3 } ? null : "content is not three texts";
            case PUSH_CARD or SYCH_GAME_PLAYER_INDEX:
                if (content is not int)
                    return "content is not a number";
                return fromMaster || (sender == lastPlayedPlayer && gamePlayers.Contains(sender)) ? null
                    : "only the master or the device holding the turn raises it";
            case PUSHED_CARD:
                if (content is not int[] { Length: 2 } card)
                    return "content is not [card, player]";
                return isOfflinePlayer(card[1]) ? (fromMaster ? null : "only the master plays a bot's card")
                    : sender == card[1] ? null : "a device plays only its own player's card";
            case GAME_OVER:
                if (content is not int[] { Length: 2 } over)
                    return "content is not two ids";
                return sender == over[0] || fromMaster ? null : "only the finishing player's device or the master raises it";
            case PLAYER_FINISHED_FIRST:
                if (content is not int finished)
                    return "content is not a number";
                return isOfflinePlayer(finished) ? (fromMaster ? null : "only the master finishes a bot")
                    : sender == finished ? null : "a device finishes only its own player";
            case SEND_MESSAGE:
                return content is string ? null : "content is not a text";
            case IS_DRAW or GAME_DRAW:
                // Nothing at this table raises the draw check, so a draw from a peer would end the game on its word alone.
                return "the draw check is not raised at this table";
            default:
                _log.LogInformation("Offline event from {Sender}", sender);
                return "only logged";
        }
    }

    /// <summary>Applies an accepted event; a reason when the table's state rules it out.</summary>
    private string? Apply(byte code, object? content, int sender)
    {
        switch (code)
        {
            case SYCH_GAME_PLAYERS_ARRAY:
                return handleSyncPlayers((int[])content!);
            case SEND_PLAYER_CARDS:
                return handlePlayerCards((int[])content!);
            case PUSH_CARD:
                handlePushCard((int)content!);
                return null;
            case PUSHED_CARD:
                return handleRemotePushedCard((int[])content!);
            case GAME_STARTED:
                return handleGameStarted((int)content!);
            case HIT_PLAYER:
                return handleHitPlayer((int[])content!);
            case ROUND_COMPLETE:
                return handleRoundComplete((int)content!);
            case GAME_OVER:
                return handleGameOverEvent((int[])content!);
            case PLAYER_FINISHED_FIRST:
                return handlePlayerFinished((int)content!);
            case SEND_MESSAGE:
                ChatMessage((string)content!, sender);
                return null;
            case SYCH_GAME_PLAYER_INDEX:
                var index = (int)content!;
                if (index < 0 || index >= gamePlayers.Count)
                    return "turn position outside the table";
                gamePlayerIndex = index;
                return null;
            case MULTIPLE_PLAYERS_FINISHED:
                return handleMultiplePlayersFinished((int[])content!);
            case BOT_ADDED:
                return handleBotAdded((string[])content!);
        }
        return null;
    }

    private string? handleSyncPlayers(int[] ids)
    {
        if (ids.Length > 5 || ids.Distinct().Count() != ids.Length)
            return "seat list is not distinct ids";
        // The master deals again after the results: this device clears its finished match first.
        if (ResultsShown)
            ResetMatch();
        gameOverView.SetActive(false);
        gamePlayers = [.. ids];
        foreach (var id in ids)
            playerMemory.TryAdd(id, NewSuitMemory());
        return null;
    }

    private string? handlePlayerCards(int[] content)
    {
        var owner = content[0];
        var cards = content[1..];
        if (gamePlayersCards.ContainsKey(owner))
            return "that hand was dealt already";
        if (!gamePlayers.Contains(owner) || cards.Any(c => c is < 0 or > 51) || cards.Distinct().Count() != cards.Length
            || gamePlayersCards.Values.Any(h => h.Intersect(cards).Any()))
            return "hand is not of distinct free cards for a seated player";
        var list = new List<int>(cards);
        if (owner == joinedPlayerId)
            playerCards.AddRange(cards);
        list.Sort();
        gamePlayersCards[owner] = list;
        if (owner == joinedPlayerId)
        {
            playerCards.Sort();
            StartCoroutine(distributeCards());
        }
        return null;
    }

    private void handlePushCard(int id)
    {
        if (IsGameOver)
            return;
        if (currentLoader != null)
            currentLoader.fillAmount = 1f;
        if (id == lastPlayedPlayer)
        {
            _log.LogInformation(MultiplayerTexts.LastPlayedAgain);
            return;
        }
        if (!gamePlayers.Contains(id))
        {
            _log.LogInformation("Turn announced for {Id}, who is not in play", id);
            return;
        }
        lastPlayedPlayer = id;
        currentLoader = gamePlayerInfos.TryGetValue(id, out var info) ? info.playerLoader : null;
        if (id == joinedPlayerId)
        {
            if (isCardDistributed)
                HighlightPlaybleCards();
            turnManager?.BeginTurn();
            if (!isPlayerTurn)
            {
                PlaySound(AudioManager.PLAY_PLAYER_TURN);
                if (World.Prefs.GetInt(progression.ProfileKeys.Vibrate, progression.ProfileKeys.DefaultVibrate) == 1)
                    World.Device.Vibrate();
            }
            isPlayerTurn = true;
            glow.SetActive(true);
            pushButton.SetActive(true);
        }
        else if (IsMaster && isOfflinePlayer(id))
        {
            turnManager?.BeginTurn();
            StartCoroutine(thrownCards.Count == 0 ? moveRandomCardOnline(id) : moveCardbasedOnThrownCardOnline(id));
        }
    }

    private string? handleBotAdded(string[] content)
    {
        if (!int.TryParse(content[0], System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var id)
            || id < OFFLINE_PLAYER2_ID || id >= 0 || gamePlayers.Contains(id) || gamePlayers.Count >= maxPlayers)
            return "bot id is not a free bot id, or the table is full";
        int.TryParse(content[2], System.Globalization.CultureInfo.InvariantCulture, out var avatarId);
        isBotsAdded = true;
        gamePlayers.Add(id);
        var handle = new Rooms.NetPlayer(id, content[1], isLocal: true);
        offlinePlayers.Add(handle);
        PlaySound(AudioManager.PLAY_PLAYER_JOINED);
        SetBotNameAndAvatars(handle, avatarId);
        if (IsMaster && gamePlayers.Count >= maxPlayers)
            startGame();
        return null;
    }

    /// <summary>A chat message at the sender's seat; the chat itself comes later, the bubble is here already.</summary>
    private void ChatMessage(string message, int senderId)
    {
        if (muteStates.ContainsKey(senderId) || !gamePlayerInfos.TryGetValue(senderId, out var info))
            return;
        if (info.chatMessageUI.GetComponentInChildren<Engine.Ui.Label>() is { } label)
            label.text = message;
        info.chatMessageUI.GetComponent<Engine.Scene.Animator>()?.SetTrigger("chat");
        PlaySound(AudioManager.PLAY_CHAT);
    }
}
