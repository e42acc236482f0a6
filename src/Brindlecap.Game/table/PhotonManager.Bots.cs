using System.Collections;
using Brindlecap.Engine.Scene;
using Brindlecap.Engine.Timing;
using Brindlecap.Game.core;
using Brindlecap.Game.table.model;
using Brindlecap.Rooms;

namespace Brindlecap.Game.table;

/// <summary>The master thinking for bots, and the automatic move when the local player's time runs out.</summary>
public sealed partial class PhotonManager
{
    /// <summary>Text of the on-screen debug log.</summary>
    public string debugLog = "";

    /// <summary>The master starts the turn of a seat it plays: the timer's turn and the delayed move.</summary>
    private void StartBotMove(int id)
    {
        turnManager?.BeginTurn();
        StartCoroutine(Model.State.thrownCards.Count == 0 ? moveRandomCardOnline(id) : moveCardbasedOnThrownCardOnline(id));
    }

    /// <summary>A bot's opening card after its thinking time.</summary>
    public IEnumerator moveRandomCardOnline(int playerId)
    {
        yield return Wait.Seconds(BotDelay());
        if (BotHandFor(playerId) is { } hand && Model.State.thrownCards.Count == 0)
            RaiseSeatCard(getRandomCardOnline(hand, playerId), playerId);
    }

    /// <summary>A bot's following card after its thinking time.</summary>
    public IEnumerator moveCardbasedOnThrownCardOnline(int playerId)
    {
        yield return Wait.Seconds(BotDelay());
        if (BotHandFor(playerId) is { } hand && Model.State.thrownCards.Count > 0)
            RaiseSeatCard(getSpecificCardOnline(hand, playerId), playerId);
    }

    public int getRandomCardOnline(List<int> playerCards, int playerId) =>
        BotRules.getRandomCardOnline(playerCards, playerId, gamePlayers, gamePlayersCards, playerMemory, World.Random);

    public int getSpecificCardOnline(List<int> playerCards, int playerId) =>
        BotRules.getSpecificCardOnline(playerCards, playerId, Model.State.thrownCards[0].Card, gamePlayers, playerMemory);

    /// <summary>Shows a newly seated bot in the seat the rotation gives its position.</summary>
    public void SetBotNameAndAvatars(NetPlayer player, int avatarId)
    {
        var view = playerViews[ViewIndexOf(gamePlayers.Count - 1)];
        view.pic.node.SetActive(true);
        view.profileAnim.enabled = false;
        view.name.text = player.NickName;
        if (avatarId + 1 >= 0 && avatarId + 1 < avatars.Count)
            view.pic.picture = avatars[avatarId + 1];
    }

    /// <summary>Plays a card for the local player whose time ran out, as if the play button had been pressed.</summary>
    public void doAutoMove()
    {
        if (IsGameOver || !isPlayerTurn || playerCards.Count == 0)
            return;
        debugLog += MultiplayerTexts.DoingAutoMove;
        int? follow = Model.State.thrownCards.Count > 0 ? Model.State.thrownCards[0].Card : null;
        var card = BotRules.AutoMoveCard(playerCards, follow);
        if (InstantiatedCard(card) is not { } node)
            return;
        SelectCard(node);
        PushCard();
    }

    /// <summary>The on-screen object of a card of the local hand, or null while it is not laid out.</summary>
    public Node? InstantiatedCard(int cardIndex) =>
        instantiatedCards.Find(n => !n.IsDestroyed && getCardIndexFromPlayingCards(CardOf(n)) == cardIndex);

    /// <summary>The cards the local player may play now.</summary>
    public List<int> PlayableCards() => Model.State.PlayableCards(joinedPlayerId);

    // A bot moves only while it is still to move and holds cards; a master change or a finish may have moved the turn on.
    private List<int>? BotHandFor(int playerId) =>
        IsMaster && _seatCardOut != playerId && MasterDecisions.SeatMayMove(Model.State, playerId) ? gamePlayersCards[playerId] : null;

    // One card per turn: a second move started for the same turn waits for the first card to come back, and then finds the turn gone.
    private int _seatCardOut = NO_PLAYER;

    /// <summary>
    /// Back in a room after a lost connection: a deal or a card this device raised just before, for its player or a bot
    /// seat, never reached the room, so the deal may be raised and that seat may play again.
    /// </summary>
    private void ForgetRaisesInFlight()
    {
        _startRaised = false;
        _seatCardOut = NO_PLAYER;
        if (isPlayerTurn || !MasterDecisions.SeatMayMove(Model.State, joinedPlayerId))
            return;
        isPlayerTurn = true;
        glow.SetActive(true);
        pushButton.SetActive(true);
        if (isCardDistributed)
            HighlightPlaybleCards();
    }

    private void RaiseSeatCard(int card, int playerId)
    {
        _seatCardOut = playerId;
        RaiseAll(PUSHED_CARD, new[] { card, playerId });
    }

    private float BotDelay()
    {
        var t = services.Timings;
        if (t.botMoveDelayMin == MathF.Floor(t.botMoveDelayMin) && t.botMoveDelayMax == MathF.Floor(t.botMoveDelayMax))
            return World.Random.Range((int)t.botMoveDelayMin, (int)t.botMoveDelayMax + 1);
        return World.Random.Range(t.botMoveDelayMin, t.botMoveDelayMax);
    }
}
