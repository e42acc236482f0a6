using Brindlecap.Game.core;
using static Brindlecap.Game.table.model.TableCodes;

namespace Brindlecap.Game.table.model;

/// <summary>Naming the player to move, a played card, a hit and a turn correction.</summary>
internal static class PlayEvents
{
    public static Step PushCard(EventContext c, int id)
    {
        var s = c.State;
        // Once the match is over a late announcement is ignored, as the turn ring and the automatic move are.
        if (s.IsGameOver)
            return Step.Apply;
        // Named again by a new master or after a departure; late, when that player has played since.
        if (id == s.lastPlayedPlayer && s.IsGameStarted)
        {
            if (id == s.PlayerToMove && s.pending == PendingDecision.None && !s.isHitPlayer)
                c.Changed(new TableChange(TableChangeKind.TurnNamed, id, Other: 1));
            return Step.Apply;
        }
        if (!s.IsGameStarted || s.isHitPlayer)
            return Step.Wait("no turn is given now");
        if (id != s.PlayerToMove)
            return Step.Wait("it names a player who is not to move");
        s.lastPlayedPlayer = id;
        if (s.pending == PendingDecision.AfterCard)
            s.pending = PendingDecision.None;
        c.Changed(new TableChange(TableChangeKind.TurnNamed, id));
        return Step.Apply;
    }

    /// <summary>Records a played card and moves the turn on.</summary>
    public static Step handlePushedCard(EventContext c, int[] content, int sender)
    {
        var s = c.State;
        var (card, id) = (content[0], content[1]);
        if (sender != id && !s.IsOffline(id))
            return Step.Wait("the master plays that seat only once its player has left");
        if (!s.IsGameStarted || s.IsGameOver || s.isHitPlayer || s.pending != PendingDecision.None)
            return Step.Wait("no card may be played now");
        if (id != s.PlayerToMove || id != s.lastPlayedPlayer)
            return Step.Wait("it is not that player's turn");
        var hand = s.gamePlayersCards.GetValueOrDefault(id);
        if (hand == null || !hand.Contains(card))
            return Step.Wait("that player does not hold the card");
        if (!s.PlayableCards(id).Contains(card))
            return Step.Wait("the card does not follow suit though the hand can");
        hand.Remove(card);
        s.thrownCards.Add(new TableCard(card, id));
        s.gamePlayerIndex = (s.gamePlayerIndex + 1) % s.gamePlayers.Count;
        if (hand.Count == 0)
            s.emptiedThisRound.Add(id);
        s.pending = PendingDecision.AfterCard;
        s.decisionsDue++;
        c.Changed(new TableChange(TableChangeKind.CardPlayed, id, card));
        return Step.Apply;
    }

    public static Step HitPlayer(EventContext c, int[] content)
    {
        var s = c.State;
        var collector = content[0];
        var cards = content[1..];
        if (!s.IsGameStarted || s.IsGameOver || s.isHitPlayer || s.pending != PendingDecision.AfterCard || s.thrownCards.Count < 2)
            return Step.Wait("no hit is due now");
        var hitter = s.thrownCards[^1];
        var before = s.thrownCards[^2];
        var table = s.thrownCards.Select(t => (t.Card, t.Player)).ToList();
        if (Deck.SuitOf(hitter.Card) == Deck.SuitOf(before.Card) || collector != TrickRules.Collector(table)
            || !cards.SequenceEqual(s.thrownCards.Select(t => t.Card)))
            return Step.Wait("the hit does not match the table");
        s.hitPlayerId = collector;
        s.isHitPlayer = true;
        // Suit memory changes with the announced hit, so every device changes it on the same event.
        s.playerMemory.TryAdd(hitter.Player, TableState.NewSuitMemory());
        s.playerMemory.TryAdd(collector, TableState.NewSuitMemory());
        s.playerMemory[hitter.Player][Deck.SuitOf(before.Card)] = false;
        s.playerMemory[collector][Deck.SuitOf(hitter.Card)] = true;
        var hand = s.gamePlayersCards.TryGetValue(collector, out var h) ? h : s.gamePlayersCards[collector] = [];
        hand.AddRange(cards);
        hand.Sort();
        // The cards are in the collector's hand now, so they are no longer on the table anywhere.
        s.thrownCards.Clear();
        s.emptiedThisRound.Remove(collector);
        s.pending = PendingDecision.AfterHit;
        s.decisionsDue++;
        c.Changed(new TableChange(TableChangeKind.HitTaken, collector, Cards: cards, Other: hitter.Player));
        return Step.Apply;
    }

    public static Step TurnIndex(EventContext c, int index)
    {
        var s = c.State;
        if (index < 0 || index >= s.gamePlayers.Count)
            return Step.Refuse("turn position outside the table");
        s.gamePlayerIndex = index;
        c.Changed(new TableChange(TableChangeKind.TurnIndexSet, Rank: index));
        return Step.Apply;
    }
}
