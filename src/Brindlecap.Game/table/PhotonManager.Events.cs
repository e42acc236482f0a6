using Brindlecap.Engine.Timing;
using Brindlecap.Game.device;
using Brindlecap.Game.table.model;
using Brindlecap.Rooms;
using Microsoft.Extensions.Logging;

namespace Brindlecap.Game.table;

/// <summary>
/// Room events reach the table's model, which refuses or applies them; the screen then follows each change the
/// model reports, and the events the model answers with are raised to every participant, this device included.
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
        if (code == OFFLINE_EVENT)
            _log.LogInformation("Offline event from {Sender}", senderId);
        FollowOutcomes(Model.Receive(code, content, TableSender(senderId), MasterId));
    }

    private void FollowOutcomes(IReadOnlyList<TableOutcome> outcomes)
    {
        foreach (var outcome in outcomes)
        {
            if (!outcome.Applied && outcome.Code == TableCodes.LEFT_ROOM)
                continue;
            if (!outcome.Applied)
            {
                _log.LogWarning("Dropped event {Code} from {Sender}: {Reason}", outcome.Code, outcome.Sender, outcome.Refused);
                EventDropped?.Invoke(outcome.Code, outcome.Sender, outcome.Content, outcome.Refused!);
                continue;
            }
            foreach (var change in outcome.Changes)
                Follow(change);
            if (outcome.Code == PUSH_CARD && outcome.Changes.Count == 0 && !IsGameOver)
                _log.LogInformation(MultiplayerTexts.LastPlayedAgain);
            foreach (var raise in outcome.Raises)
                RaiseAll(raise.Code, raise.Content);
            if (outcome.Code != TableCodes.LEFT_ROOM)
                EventApplied?.Invoke(outcome.Code, outcome.Sender, outcome.Content, outcome.Sender == joinedPlayerId && outcome.Code == PUSHED_CARD);
        }
    }

    /// <summary>The screen, sounds and the master's duties that follow one change of the table.</summary>
    private void Follow(TableChange change)
    {
        switch (change.Kind)
        {
            case TableChangeKind.SeatsSynced:
                // After a match, or a deal begun here that a new master now deals again.
                if (ResultsShown || (!IsGameStarted && playerCards.Count > 0))
                    ResetMatch();
                gameOverView.SetActive(false);
                break;
            case TableChangeKind.HandDealt when change.Player == joinedPlayerId:
                playerCards.Clear();
                playerCards.AddRange(change.Cards!);
                playerCards.Sort();
                if (_dealing != null)
                    StopCoroutine(_dealing);
                _dealing = StartCoroutine(distributeCards());
                break;
            case TableChangeKind.GameStarted:
                handleGameStarted();
                break;
            // Named again by a new master or after a departure: only a seat the master plays has anything to do.
            case TableChangeKind.TurnNamed when change.Other == 1:
                if (IsMaster && isOfflinePlayer(change.Player) && _seatCardOut != change.Player)
                    StartBotMove(change.Player);
                break;
            case TableChangeKind.TurnNamed:
                FollowTurnNamed(change.Player);
                break;
            case TableChangeKind.CardPlayed:
                FollowCardPlayed(change.Player, change.Card);
                break;
            case TableChangeKind.HitTaken:
                FollowHit(change.Player);
                break;
            case TableChangeKind.RoundCompleted:
                FollowRoundComplete(change.Other == 1);
                break;
            case TableChangeKind.PlayerFinished:
                FollowFinish(change);
                break;
            case TableChangeKind.GameOver:
                FollowGameOver(change);
                break;
            case TableChangeKind.BotSeated:
                FollowBotSeated(change.Player, change.Text!, change.Other);
                break;
            case TableChangeKind.Chat:
                ChatMessage(change.Text!, change.Player);
                break;
            case TableChangeKind.SeatLeft when change.Other == 1:
                FollowPrivateLeaver(change.Player);
                break;
            case TableChangeKind.TakenOut:
                FollowTakenOut(change.Player);
                break;
        }
    }

    // The local hand being laid out; a deal started again lays out its own hand instead.
    private Coroutine? _dealing;

    private void FollowTurnNamed(int id)
    {
        _seatCardOut = NO_PLAYER;
        MarkTurn(id);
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
            StartBotMove(id);
        }
    }

    /// <summary>A private leaver's seat shows its marker and loses its card slot; the match goes on without it.</summary>
    private void FollowPrivateLeaver(int id)
    {
        if (!IsGameStarted || !gamePlayerInfos.TryGetValue(id, out var info))
            return;
        PlaySound(AudioManager.PLAYER_LEFT);
        info.disconnectUI?.SetActive(true);
        info.playerCardLocation?.SetActive(false);
    }

    // The table decides the round among those still in play, so the leaver's card leaves the screen and no longer sets the suit to follow.
    private void FollowTakenOut(int id)
    {
        foreach (var t in thrownCards.Where(t => t.playerId == id).ToList())
        {
            thrownCards.Remove(t);
            t.card.SetActive(false);
            World.Destroy(t.card, 1f);
        }
        if (thrownCards.Count == 0)
            thrownCardTemp = null;
        if (isPlayerTurn && isCardDistributed)
            HighlightPlaybleCards();
    }

    private void FollowBotSeated(int id, string name, int avatarId)
    {
        isBotsAdded = true;
        var handle = new NetPlayer(id, name, isLocal: true);
        offlinePlayers.Add(handle);
        PlaySound(AudioManager.PLAY_PLAYER_JOINED);
        SetBotNameAndAvatars(handle, avatarId);
        if (IsMaster && gamePlayers.Count >= maxPlayers)
            startGame();
    }
}
