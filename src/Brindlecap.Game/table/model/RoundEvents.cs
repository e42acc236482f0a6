using Brindlecap.Game.core;
using static Brindlecap.Game.table.model.TableCodes;

namespace Brindlecap.Game.table.model;

/// <summary>
/// The end of a round: the table is cleared, the next leader is set, and every player whose hand is empty
/// finishes there and then, on every device alike, in the order their last cards were played.
/// </summary>
internal static class RoundEvents
{
    public static Step RoundComplete(EventContext c, int leader)
    {
        var s = c.State;
        if (!s.IsGameStarted || s.IsGameOver)
            return Step.Wait("no round is under way");
        if (s.isHitPlayer ? leader != s.hitPlayerId || s.pending != PendingDecision.AfterHit
                : s.pending != PendingDecision.AfterCard || !s.EveryonePlayed || ExpectedLeader(s) != leader)
            return Step.Wait("the round has not ended with that leader here");
        var hit = s.isHitPlayer;
        s.lastPlayedPlayer = NO_PLAYER;
        s.isHitPlayer = false;
        s.discardedCards.AddRange(s.thrownCards.Select(t => t.Card));
        s.thrownCards.Clear();
        s.pending = PendingDecision.None;
        c.Changed(new TableChange(TableChangeKind.RoundCompleted, leader, Other: hit ? 1 : 0));
        var finishers = s.emptiedThisRound.Concat(s.gamePlayers).Distinct().Where(id => s.gamePlayersCards.TryGetValue(id, out var h) && h.Count == 0).ToList();
        s.emptiedThisRound.Clear();
        foreach (var f in finishers)
        {
            if (s.IsGameOver)
                break;
            Finish(c, f);
        }
        if (!s.IsGameOver)
            s.gamePlayerIndex = Math.Max(0, s.gamePlayers.IndexOf(leader) is var i && i >= 0 ? i : Math.Min(s.gamePlayerIndex, s.gamePlayers.Count - 1));
        // The collector left a private table with the cards: the master names whoever now sits at the turn.
        if (!s.IsGameOver && hit && !s.gamePlayers.Contains(leader))
        {
            s.pending = PendingDecision.AfterCard;
            s.decisionsDue++;
            c.DecideNow = true;
        }
        return Step.Apply;
    }

    /// <summary>The leader the master names after a completed round: the leader scan, or the highest card when it finds nobody.</summary>
    public static int ExpectedLeader(TableState s)
    {
        var table = s.thrownCards.Select(t => (t.Card, t.Player)).ToList();
        if (table.Count == 0)
            return NO_PLAYER;
        return TrickRules.Leader(table, s.HasCards, _ => false)
            ?? s.thrownCards.Aggregate((a, b) => Deck.ValueOf(b.Card) > Deck.ValueOf(a.Card) ? b : a).Player;
    }

    private static void Finish(EventContext c, int f)
    {
        var s = c.State;
        var racing = s.gamePlayers.Count;
        var before = s.firstFinishedPlayer;
        var rank = s.winPlayerIndex++;
        s.ranks[f] = rank;
        s.firstFinishedPlayer = f;
        s.gamePlayers.Remove(f);
        s.gamePlayersCards.Remove(f);
        c.Changed(new TableChange(TableChangeKind.PlayerFinished, f, Rank: rank, Racing: racing, Other: before));
        if (s.gamePlayers.Count == 1)
        {
            var last = s.gamePlayers[0];
            s.ranks[last] = s.winPlayerIndex++;
            s.lastHolder = last;
            s.IsGameOver = true;
            s.gamePlayersCards.Clear();
            s.playerMemory.Clear();
            c.Changed(new TableChange(TableChangeKind.GameOver, last, Rank: s.ranks[last], Racing: racing, Other: f, Text: before == 0 ? "first" : null));
        }
        Announce(c, f, racing);
    }

    // The finish is already the table's; these announcements only tell it in the words other devices expect.
    private static void Announce(EventContext c, int f, int racing)
    {
        var s = c.State;
        if (!s.IsOffline(f))
        {
            if (f == c.LocalId)
                c.Raise(s.IsGameOver ? GAME_OVER : PLAYER_FINISHED_FIRST, s.IsGameOver ? new[] { f, s.lastHolder } : f);
            return;
        }
        if (!c.IsMaster)
            return;
        c.Raise(PLAYER_FINISHED_FIRST, f);
        if (s.IsGameOver && racing == 2)
            c.Raise(MULTIPLE_PLAYERS_FINISHED, new[] { f, s.lastHolder });
    }
}
