using System.Collections;
using Brindlecap.Engine.Scene;
using Brindlecap.Engine.Timing;
using Brindlecap.Game.core;
using Brindlecap.Rooms;

namespace Brindlecap.Game.table;

/// <summary>The master thinking for bots, and the automatic move when the local player's time runs out.</summary>
public sealed partial class PhotonManager
{
    /// <summary>Text of the on-screen debug log.</summary>
    public string debugLog = "";

    /// <summary>A bot's opening card after its thinking time.</summary>
    public IEnumerator moveRandomCardOnline(int playerId)
    {
        yield return Wait.Seconds(BotDelay());
        if (BotHandFor(playerId) is { } hand && thrownCards.Count == 0)
            RaiseAll(PUSHED_CARD, new[] { getRandomCardOnline(hand, playerId), playerId });
    }

    /// <summary>A bot's following card after its thinking time.</summary>
    public IEnumerator moveCardbasedOnThrownCardOnline(int playerId)
    {
        yield return Wait.Seconds(BotDelay());
        if (BotHandFor(playerId) is { } hand && thrownCards.Count > 0)
            RaiseAll(PUSHED_CARD, new[] { getSpecificCardOnline(hand, playerId), playerId });
    }

    public int getRandomCardOnline(List<int> playerCards, int playerId) =>
        BotRules.getRandomCardOnline(playerCards, playerId, gamePlayers, gamePlayersCards, playerMemory, World.Random);

    public int getSpecificCardOnline(List<int> playerCards, int playerId) =>
        BotRules.getSpecificCardOnline(playerCards, playerId, getCardIndexFromPlayingCards(CardOf(thrownCards[0].card)), gamePlayers, playerMemory);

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
        int? follow = thrownCardTemp != null && thrownCards.Count > 0 ? getCardIndexFromPlayingCards(CardOf(thrownCards[0].card)) : null;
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
    public List<int> PlayableCards()
    {
        if (thrownCards.Count == 0)
            return [.. playerCards];
        var led = Deck.SuitOf(getCardIndexFromPlayingCards(CardOf(thrownCards[0].card)));
        var follow = playerCards.FindAll(c => Deck.SuitOf(c) == led);
        return follow.Count > 0 ? follow : [.. playerCards];
    }

    // A bot moves only while it is still to move and holds cards; a master change or a finish may have moved the turn on.
    private List<int>? BotHandFor(int playerId) =>
        !IsGameOver && IsMaster && gamePlayers.Count > 0 && gamePlayers[gamePlayerIndex] == playerId && !isHitPlayer
        && gamePlayersCards.TryGetValue(playerId, out var hand) && hand.Count > 0 ? hand : null;

    private float BotDelay()
    {
        var t = services.Timings;
        if (t.botMoveDelayMin == MathF.Floor(t.botMoveDelayMin) && t.botMoveDelayMax == MathF.Floor(t.botMoveDelayMax))
            return World.Random.Range((int)t.botMoveDelayMin, (int)t.botMoveDelayMax + 1);
        return World.Random.Range(t.botMoveDelayMin, t.botMoveDelayMax);
    }
}
