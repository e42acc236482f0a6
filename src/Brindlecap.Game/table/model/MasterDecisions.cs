using Brindlecap.Game.core;
using static Brindlecap.Game.table.model.TableCodes;

namespace Brindlecap.Game.table.model;

/// <summary>What the master raises once a card's or a hit's flight has ended: a hit, a completed round, or the next player.</summary>
public static class MasterDecisions
{
    public static IReadOnlyList<TableRaise> Decide(TableState s)
    {
        // A private leaver still seated here is taken out by the seat list on its way; decide on the table after it.
        if (!s.IsGameStarted || s.IsGameOver || s.gamePlayers.Count == 0 || s.gamePlayers.Exists(s.leftPlayers.Contains))
            return [];
        switch (s.pending)
        {
            case PendingDecision.AfterHit when !s.gamePlayers.Contains(s.hitPlayerId):
                return [new(ROUND_COMPLETE, s.hitPlayerId)];
            case PendingDecision.AfterHit:
                return [new(ROUND_COMPLETE, s.hitPlayerId), new(PUSH_CARD, s.hitPlayerId)];
            case PendingDecision.AfterCard when s.thrownCards.Count >= 2
                && Deck.SuitOf(s.thrownCards[^1].Card) != Deck.SuitOf(s.thrownCards[^2].Card):
                var table = s.thrownCards.Select(t => (t.Card, t.Player)).ToList();
                return [new(HIT_PLAYER, new[] { TrickRules.Collector(table) }.Concat(table.Select(t => t.Card)).ToArray())];
            case PendingDecision.AfterCard when s.EveryonePlayed:
                var leader = RoundEvents.ExpectedLeader(s);
                // Everyone played a last card: the round still ends so they all finish, and nobody leads.
                return s.HasCards(leader) ? [new(ROUND_COMPLETE, leader), new(PUSH_CARD, leader)] : [new(ROUND_COMPLETE, leader)];
            case PendingDecision.AfterCard:
                return [new(PUSH_CARD, s.PlayerToMove)];
            default:
                return [];
        }
    }

    /// <summary>
    /// With no decision due, the player to move is announced again when nobody but the master can play for that
    /// seat: it was never named, or it is a seat the master plays and whose bot move may have left with an old master.
    /// </summary>
    public static IReadOnlyList<TableRaise> Announce(TableState s)
    {
        if (!s.IsGameStarted || s.IsGameOver || s.gamePlayers.Count == 0 || s.pending != PendingDecision.None || s.isHitPlayer
            || s.gamePlayers.Exists(s.leftPlayers.Contains))
            return [];
        var next = s.PlayerToMove;
        return s.HasCards(next) && (s.lastPlayedPlayer != next || s.IsOffline(next)) ? [new(PUSH_CARD, next)] : [];
    }

    /// <summary>Whether the master may play this seat's card now: the seat is named, holds cards, and nothing else is due.</summary>
    public static bool SeatMayMove(TableState s, int id) =>
        s.IsGameStarted && !s.IsGameOver && !s.isHitPlayer && s.pending == PendingDecision.None
        && s.PlayerToMove == id && s.lastPlayedPlayer == id && s.HasCards(id);
}
