using static Brindlecap.Game.table.model.TableCodes;

namespace Brindlecap.Game.table.model;

/// <summary>
/// A player leaving the room. At a public table the seat stays and the master plays it; at a private table the
/// player is out of the race, but only once the master's seat list without them arrives, so every device takes
/// the player out at the same place among the master's other events.
/// </summary>
internal static class Departures
{
    public static Step Left(EventContext c, int id)
    {
        var s = c.State;
        if (s.IsGameOver)
            return Step.Apply;
        if (c.IsPrivate)
        {
            if (!s.leftPlayers.Contains(id))
                s.leftPlayers.Add(id);
            c.Changed(new TableChange(TableChangeKind.SeatLeft, id, Other: 1));
        }
        else if (s.gamePlayers.Contains(id) && s.offlineSeats.Add(id))
        {
            c.Changed(new TableChange(TableChangeKind.SeatLeft, id));
        }
        // The master, maybe just named, takes whatever the table waits for: the leaver may have been the master.
        c.DecideNow = s.IsGameStarted;
        return Step.Apply;
    }

    /// <summary>The seat list the master sends while a private leaver is still seated at a match under way.</summary>
    public static IReadOnlyList<TableRaise> SeatsToSend(TableState s) =>
        s.IsGameStarted && !s.IsGameOver && s.gamePlayers.Exists(s.leftPlayers.Contains)
            ? [new(SYCH_GAME_PLAYERS_ARRAY, s.gamePlayers.Where(p => !s.leftPlayers.Contains(p)).ToArray())]
            : [];

    /// <summary>The master's seat list during a match at a private table: the players who left are taken out of play.</summary>
    public static Step SeatsWithout(EventContext c, int[] ids)
    {
        var s = c.State;
        var gone = s.gamePlayers.Where(p => !ids.Contains(p)).ToList();
        if (ids.Any(p => !s.gamePlayers.Contains(p)))
            return Step.Wait("a match is under way");
        // The same departure told twice: the seat list is already this one.
        if (gone.Count == 0)
            return Step.Apply;
        if (!gone.TrueForAll(s.leftPlayers.Contains))
            return Step.Wait("the departure it follows has not arrived here");
        if (!s.gamePlayers.Where(ids.Contains).SequenceEqual(ids))
            return Step.Refuse("the seat list changes the turn order");
        foreach (var p in gone)
            TakeOut(c, p);
        if (s.gamePlayers.Count <= 1)
            EndByDeparture(c, gone[^1]);
        else
            c.DecideNow = true;
        return Step.Apply;
    }

    private static void TakeOut(EventContext c, int p)
    {
        var s = c.State;
        var i = s.gamePlayers.IndexOf(p);
        var toMove = i == s.gamePlayerIndex % s.gamePlayers.Count;
        var emptied = s.gamePlayersCards.TryGetValue(p, out var hand) && hand.Count == 0;
        if (hand != null)
            s.discardedCards.AddRange(hand);
        s.gamePlayersCards.Remove(p);
        // Its card is taken off the table with its seat, so the round is decided among those still in play.
        foreach (var t in s.thrownCards.Where(t => t.Player == p).ToList())
        {
            s.thrownCards.Remove(t);
            s.discardedCards.Add(t.Card);
        }
        s.emptiedThisRound.Remove(p);
        s.playerMemory.Remove(p);
        // A player who had just emptied the hand keeps the place it earned; anyone else is ranked from the bottom.
        if (!s.ranks.ContainsKey(p))
            s.ranks[p] = emptied ? s.winPlayerIndex++ : s.lostPlayerIndex--;
        s.gamePlayers.RemoveAt(i);
        c.Changed(new TableChange(TableChangeKind.TakenOut, p));
        var count = s.gamePlayers.Count;
        if (count == 0)
            return;
        if (i < s.gamePlayerIndex)
            s.gamePlayerIndex--;
        else
            s.gamePlayerIndex %= count;
        c.Changed(new TableChange(TableChangeKind.TurnIndexSet, Rank: s.gamePlayerIndex));
        // It was the leaver's turn: the master names the next player or, with every card down, ends the round.
        if (toMove && s.pending == PendingDecision.None && !s.isHitPlayer)
        {
            s.pending = PendingDecision.AfterCard;
            s.decisionsDue++;
        }
    }

    // Nobody is left to race: the one still in play, if any, takes the next place from the top.
    private static void EndByDeparture(EventContext c, int leaver)
    {
        var s = c.State;
        var last = s.gamePlayers.Count == 1 ? s.gamePlayers[0] : NO_PLAYER;
        if (last != NO_PLAYER && !s.ranks.ContainsKey(last))
            s.ranks[last] = s.winPlayerIndex++;
        s.lastHolder = last;
        s.IsGameOver = true;
        s.discardedCards.AddRange(s.thrownCards.Select(t => t.Card));
        s.thrownCards.Clear();
        s.gamePlayersCards.Clear();
        s.playerMemory.Clear();
        s.pending = PendingDecision.None;
        c.Changed(new TableChange(TableChangeKind.GameOver, last, Rank: s.RankOf(last), Racing: 2, Other: leaver, Text: "left"));
        if (c.IsMaster && last != NO_PLAYER)
            c.Raise(GAME_OVER, new[] { last, leaver });
    }
}
