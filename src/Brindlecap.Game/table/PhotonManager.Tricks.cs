using Brindlecap.Engine.Scene;
using Brindlecap.Game.core;
using Brindlecap.Game.device;
using Brindlecap.Rooms;

namespace Brindlecap.Game.table;

/// <summary>Playing a card, following suit, hits, completed rounds and players who empty their hands.</summary>
public sealed partial class PhotonManager
{
    /// <summary>The play button ("DEAL"): plays the selected card.</summary>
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
        EndSweep();
        var cardIndex = getCardIndexFromPlayingCards(CardOf(selected));
        playerCards.Remove(cardIndex);
        instantiatedCards.Remove(selected);
        HighlightAllCards();
        moveUserCard();
        PlaySound(AudioManager.PLAY_PLACE_CARD);
        var content = new[] { cardIndex, joinedPlayerId };
        network.RaiseEvent(PUSHED_CARD, content, reliable: true, ReceiverGroup.Others);
        gamePlayersCards.GetValueOrDefault(joinedPlayerId)?.Remove(cardIndex);
        thrownCard = selected;
        userTouchedCard = null;
        handlePushedCard(selected, joinedPlayerId);
        startPushCardAnimation();
        EventApplied?.Invoke(PUSHED_CARD, joinedPlayerId, content, true);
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

    /// <summary>Records a played card and moves the turn on.</summary>
    public void handlePushedCard(Node card, int playerId)
    {
        thrownCards.Add(new CardInfo(card, playerId));
        if (gamePlayers.Count > 0)
            gamePlayerIndex = (gamePlayerIndex + 1) % gamePlayers.Count;
    }

    private string? handleRemotePushedCard(int[] content)
    {
        var (cardIndex, id) = (content[0], content[1]);
        if (!IsGameStarted || IsGameOver || isHitPlayer)
            return "no card may be played now";
        if (!gamePlayersCards.TryGetValue(id, out var hand) || !hand.Contains(cardIndex))
            return "that player does not hold the card";
        if (gamePlayers.Count == 0 || gamePlayers[gamePlayerIndex] != id)
            return "it is not that player's turn";
        if (thrownCards.Count > 0)
        {
            var led = Deck.SuitOf(getCardIndexFromPlayingCards(CardOf(thrownCards[0].card)));
            if (Deck.SuitOf(cardIndex) != led && hand.Exists(c => Deck.SuitOf(c) == led))
                return "the card does not follow suit though the hand can";
        }
        EndSweep();
        waitingAnimator.SetBool("stay", false);
        hand.Remove(cardIndex);
        PlaySound(AudioManager.PLAY_PLACE_CARD);
        var copy = createAndAnimatePushedCard(cardIndex, id);
        handlePushedCard(copy, id);
        return null;
    }

    public bool isEveryonePlayedThierCard() => gamePlayers.TrueForAll(id => thrownCards.Exists(t => t.playerId == id));

    /// <summary>After each card's flight: a hit, a completed round, or the next player. Only the master raises.</summary>
    public void handleWhoShouldMoveNextCard()
    {
        if (thrownCards.Count >= 2)
        {
            var last = thrownCards[^1];
            var before = thrownCards[^2];
            if (CardOf(last.card).suit != CardOf(before.card).suit)
            {
                var table = TableCards();
                if (IsMaster)
                    RaiseAll(HIT_PLAYER, new[] { TrickRules.Collector(table) }.Concat(table.Select(t => t.Card)).ToArray());
                return;
            }
            if (isEveryonePlayedThierCard())
            {
                if (!IsMaster)
                    return;
                if (RoundLeader() is { } leader)
                {
                    RaiseAll(ROUND_COMPLETE, leader);
                    RaiseAll(PUSH_CARD, leader);
                }
                else
                {
                    // Everyone at the table played a last card: the round still ends so they all finish, and nobody leads.
                    RaiseAll(ROUND_COMPLETE, HighestCard().playerId);
                }
                return;
            }
            ApplyResetRule();
            if (IsMaster && gamePlayers.Count > 0)
                RaiseAll(PUSH_CARD, gamePlayers[gamePlayerIndex]);
            return;
        }
        if (isHitPlayer)
        {
            doMoveAfterHit();
            return;
        }
        if (IsMaster && !IsGameOver && gamePlayers.Count > 0)
        {
            ApplyResetRule();
            RaiseAll(PUSH_CARD, gamePlayers[gamePlayerIndex]);
        }
    }

    /// <summary>The leader of the next round; null when every card belongs to a player who left or has no cards.</summary>
    public int? RoundLeader() => TrickRules.Leader(TableCards(),
        id => gamePlayersCards.TryGetValue(id, out var h) && h.Count > 0, leftPlayers.Contains);

    private List<(int Card, int Player)> TableCards() =>
        thrownCards.Select(t => (getCardIndexFromPlayingCards(CardOf(t.card)), t.playerId)).ToList();

    private CardInfo HighestCard() => thrownCards.Aggregate((a, b) => CardOf(b.card).value > CardOf(a.card).value ? b : a);

    private void ApplyResetRule()
    {
        if (gamePlayers.Count == 0 || lastPlayedPlayer != gamePlayers[gamePlayerIndex])
            return;
        lastPlayedPlayer = NO_PLAYER;
        isNewMaster = false;
    }

    /// <summary>After a hit's flight the collector leads, or the player to move when the collector has gone.</summary>
    public void doMoveAfterHit()
    {
        if (!gamePlayers.Contains(hitPlayerId) && gamePlayers.Count > 0)
            hitPlayerId = gamePlayers[gamePlayerIndex];
        if (!IsMaster)
            return;
        RaiseAll(ROUND_COMPLETE, hitPlayerId);
        RaiseAll(PUSH_CARD, hitPlayerId);
    }

    private string? handleHitPlayer(int[] content)
    {
        var collector = content[0];
        var cards = content[1..];
        if (isHitPlayer)
            return "a hit is already being collected";
        if (!gamePlayers.Contains(collector) || thrownCards.Count < 2
            || !cards.SequenceEqual(thrownCards.Select(t => getCardIndexFromPlayingCards(CardOf(t.card)))))
            return "the hit does not match the table";
        hitPlayerId = collector;
        PlaySound(AudioManager.PLAY_HIT_CARD);
        isHitPlayer = true;
        shouldAnimateRemoveCard = false;
        // Suit memory changes with the announced hit, so every device changes it on the same event.
        var hitter = thrownCards[^1];
        playerMemory.TryAdd(hitter.playerId, NewSuitMemory());
        playerMemory.TryAdd(collector, NewSuitMemory());
        playerMemory[hitter.playerId][CardOf(thrownCards[^2].card).suit] = false;
        playerMemory[collector][CardOf(hitter.card).suit] = true;
        if (collector != joinedPlayerId)
        {
            startHitCardAnimation();
        }
        else
        {
            foreach (var t in thrownCards)
            {
                var column = getCardContainer(t.card);
                t.card.SetParent(column);
                playerCards.Add(getCardIndexFromPlayingCards(CardOf(t.card)));
                instantiatedCards.Add(t.card);
                hitCardLocations[t.card] = reorderCards(t.card, column, 0);
            }
            shouldDestroyCard = false;
            startLocalHitCardAnimation();
        }
        var hand = gamePlayersCards.TryGetValue(collector, out var h) ? h : gamePlayersCards[collector] = [];
        hand.AddRange(cards);
        hand.Sort();
        playerCards.Sort();
        return null;
    }

    private string? handleRoundComplete(int leader)
    {
        if (!IsGameStarted || !gamePlayers.Contains(leader))
            return "the leader is not in play";
        lastPlayedPlayer = NO_PLAYER;
        isHitPlayer = false;
        DeselectCard();
        gamePlayerIndex = getPlayerIndex(leader);
        if (shouldDestroyCard)
        {
            foreach (var t in thrownCards)
            {
                t.card.SetParent(moveContainer);
                World.Destroy(t.card, 1f);
            }
            if (shouldAnimateRemoveCard)
                animator.SetBool("move", true);
        }
        shouldAnimateRemoveCard = true;
        shouldDestroyCard = true;
        thrownCards.Clear();
        thrownCardTemp = null;
        isRoundComplete = true;
        isAnybodyAlreadyFinished = false;
        if (playerCards.Count == 0 && !IsUserFinished && gamePlayers.Contains(joinedPlayerId))
            LocalPlayerFinished();
        if (IsMaster)
            foreach (var bot in offlinePlayers.ToArray())
                if (gamePlayersCards.TryGetValue(bot.ID, out var hand) && hand.Count == 0)
                    RaiseAll(PLAYER_FINISHED_FIRST, bot.ID);
        return null;
    }

    private string? handlePlayerFinished(int f)
    {
        if (ResultsShown || !gamePlayers.Contains(f))
            return "that player is not in play";
        firstFinishedPlayer = f;
        setPlayerRank(f);
        var p = getPlayerIndex(f);
        gamePlayers.Remove(f);
        gamePlayersCards.Remove(f);
        if (f == joinedPlayerId)
            isPlayerTurn = false;
        if (gamePlayers.Count == 1)
        {
            pushButton.SetActive(false);
            glow.SetActive(false);
            if (IsMaster)
                RaiseAll(MULTIPLE_PLAYERS_FINISHED, new[] { f, gamePlayers[0] });
            return null;
        }
        if (gamePlayers.Count == 0)
            return null;
        CelebrateFinish(f);
        if (p < gamePlayerIndex)
        {
            gamePlayerIndex--;
            if (IsMaster)
                RaiseAll(SYCH_GAME_PLAYER_INDEX, gamePlayerIndex);
        }
        else if (p == gamePlayerIndex)
        {
            // The finisher was to move: the turn passes to the next player in seat order, announced by the master.
            gamePlayerIndex = p % gamePlayers.Count;
            lastPlayedPlayer = NO_PLAYER;
            if (IsMaster)
            {
                RaiseAll(SYCH_GAME_PLAYER_INDEX, gamePlayerIndex);
                // With a card on the table its landing announces the next player already.
                if (thrownCards.Count == 0)
                    RaiseAll(PUSH_CARD, gamePlayers[gamePlayerIndex]);
            }
        }
        return null;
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
