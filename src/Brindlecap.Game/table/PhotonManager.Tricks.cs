using Brindlecap.Engine.Scene;
using Brindlecap.Game.core;
using Brindlecap.Game.device;
using Brindlecap.Rooms;

namespace Brindlecap.Game.table;

/// <summary>Playing a card, following suit, hits, completed rounds and players who empty their hands.</summary>
public sealed partial class PhotonManager
{
    /// <summary>The play button ("DEAL"): offers the selected card to the table; it is played when its event comes back.</summary>
    public void PushCard()
    {
        if (isPlayerDisconnectedFromServer || !isPlayerTurn || IsGameOver)
            return;
        if (userTouchedCard is not { IsDestroyed: false } selected || !IsInteractable(selected))
        {
            LogHelpMessage();
            return;
        }
        pushButton.SetActive(false);
        glow.SetActive(false);
        isPlayerTurn = false;
        RaiseAll(PUSHED_CARD, new[] { getCardIndexFromPlayingCards(CardOf(selected)), joinedPlayerId });
    }

    /// <summary>A card the table applied: the local card goes from the hand, another player's appears at its seat.</summary>
    private void FollowCardPlayed(int playerId, int cardIndex)
    {
        if (_seatCardOut == playerId)
            _seatCardOut = NO_PLAYER;
        EndSweep();
        waitingAnimator.SetBool("stay", false);
        PlaySound(AudioManager.PLAY_PLACE_CARD);
        if (playerId == joinedPlayerId && InstantiatedCard(cardIndex) is { } own)
        {
            userTouchedCard = own;
            isPlayerTurn = false;
            pushButton.SetActive(false);
            glow.SetActive(false);
            playerCards.Remove(cardIndex);
            instantiatedCards.Remove(own);
            HighlightAllCards();
            moveUserCard();
            thrownCard = own;
            userTouchedCard = null;
            thrownCards.Add(new CardInfo(own, playerId));
            startPushCardAnimation();
            return;
        }
        if (playerId == joinedPlayerId)
            playerCards.Remove(cardIndex);
        var copy = createAndAnimatePushedCard(cardIndex, playerId);
        thrownCards.Add(new CardInfo(copy, playerId));
    }

    /// <summary>The help message: the suit to follow when the hand holds it, otherwise "choose a card".</summary>
    public void LogHelpMessage()
    {
        if (thrownCards.Count > 0 && userHasThisSuit(CardOf(thrownCards[0].card)))
            Toast(getSuitMessage(CardOf(thrownCards[0].card)));
        else
            Toast(MultiplayerTexts.ChooseCard);
    }

    public static string getSuitMessage(Card card) => MultiplayerTexts.SuitMessage(card.suit);

    public bool userHasThisSuit(Card card) => playerCards.Exists(c => Deck.SuitOf(c) == card.suit);

    public bool isThrownCard(Node card) => thrownCards.Exists(t => t.card == card);

    /// <summary>Whether the local player may choose this card now; explains the suit to follow when not.</summary>
    public bool IsInteractable(Node card)
    {
        if (!isPlayerTurn)
            return false;
        if (thrownCardTemp == null || thrownCards.Count == 0)
            return true;
        var follow = CardOf(thrownCards[0].card);
        if (!userHasThisSuit(follow) || CardOf(card).suit == follow.suit)
            return true;
        Toast(getSuitMessage(follow));
        return false;
    }

    public int getCardIndexFromUserCards(Card card) => playerCards.IndexOf(Deck.IndexOf(card.suit, card.value));

    public static int getCardIndexFromPlayingCards(Card card) => Deck.IndexOf(card.suit, card.value);

    public bool isEveryonePlayedThierCard() => Model.State.EveryonePlayed;

    /// <summary>After each card's or hit's flight the master raises what the table decides next; the others only watch.</summary>
    public void handleWhoShouldMoveNextCard()
    {
        if (!IsMaster)
            return;
        foreach (var raise in Model.Decide())
            RaiseAll(raise.Code, raise.Content);
    }

    /// <summary>The leader of the next round; null when every card belongs to a player who left or has no cards.</summary>
    public int? RoundLeader() => TrickRules.Leader(Model.State.thrownCards.Select(t => (t.Card, t.Player)).ToList(),
        Model.State.HasCards, leftPlayers.Contains);

    /// <summary>After a hit's flight the collector leads; the master announces it.</summary>
    public void doMoveAfterHit() => handleWhoShouldMoveNextCard();

    private void FollowHit(int collector)
    {
        PlaySound(AudioManager.PLAY_HIT_CARD);
        if (thrownCards.Count > 0)
            ToastHit(thrownCards[^1].playerId, collector);
        shouldAnimateRemoveCard = false;
        if (collector != joinedPlayerId)
        {
            startHitCardAnimation();
            return;
        }
        foreach (var t in thrownCards)
        {
            var column = getCardContainer(t.card);
            t.card.SetParent(column);
            playerCards.Add(getCardIndexFromPlayingCards(CardOf(t.card)));
            instantiatedCards.Add(t.card);
            hitCardLocations[t.card] = reorderCards(t.card, column, 0);
        }
        playerCards.Sort();
        shouldDestroyCard = false;
        // The collected cards are the local hand's now, so the table holds none of them from this moment.
        thrownCards.Clear();
        thrownCardTemp = null;
        startLocalHitCardAnimation();
    }

    /// <summary>Says who hit whom: the player who could not follow hit the holder of the highest card, who takes the table.</summary>
    private void ToastHit(int hitter, int collector)
    {
        string Name(int id) => gamePlayerInfos.TryGetValue(id, out var info) ? info.playerName : getPlayerName(id);
        Toast(hitter == joinedPlayerId ? MultiplayerTexts.YouHit(Name(collector))
            : collector == joinedPlayerId ? MultiplayerTexts.HitYou(Name(hitter))
            : MultiplayerTexts.Hit(Name(hitter), Name(collector)));
    }

    private void FollowRoundComplete(bool afterHit)
    {
        DeselectCard();
        if (shouldDestroyCard)
        {
            foreach (var t in thrownCards)
            {
                t.card.SetParent(moveContainer);
                World.Destroy(t.card, 1f);
            }
            if (shouldAnimateRemoveCard && !afterHit)
                animator.SetBool("move", true);
        }
        shouldAnimateRemoveCard = true;
        shouldDestroyCard = true;
        thrownCards.Clear();
        thrownCardTemp = null;
        isRoundComplete = true;
        isAnybodyAlreadyFinished = false;
    }

    /// <summary>
    /// The next card ends the sweep of the last round: the swept cards go at once, so the container's way back
    /// does not carry them over the table again.
    /// </summary>
    private void EndSweep()
    {
        animator.SetBool("move", false);
        foreach (var card in moveContainer.Children.ToArray())
            World.Destroy(card);
    }
}
