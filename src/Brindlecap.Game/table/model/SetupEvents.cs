/*
 * Turns the master's setup events into table state in the order a match needs them: a seat list, a
 * hand for each seat, then the start, with bots seated only while no match has started. TableModel
 * dispatches here once SenderRules has passed the sender and the content's type, so these handlers
 * check what depends on the table. Their checks come before their first write, so a step they
 * refuse or hold back leaves the state as it was.
 */
using System.Globalization;
using static Brindlecap.Game.table.model.TableCodes;

namespace Brindlecap.Game.table.model;

/// <summary>The seat list, the deal, the start of a match and seated bots: events only the master raises.</summary>
internal static class SetupEvents
{
    public static Step SyncPlayers(EventContext c, int[] ids)
    {
        var s = c.State;
        if (s.IsGameStarted && !s.IsGameOver)
            return c.IsPrivate ? Departures.SeatsWithout(c, ids) : Step.Wait("a match is under way");
        // SenderRules lets an empty list through for a private match under way; here it would seat
        // nobody.
        if (ids.Length is 0 or > 5 || ids.Distinct().Count() != ids.Length)
            return Step.Refuse("seat list is not distinct ids");
        // A match under way returned above, so a started one here is over.
        if (s.IsGameStarted)
            NewMatch(s);
        // A deal its master could not finish (its network went half way) gives way to the next master's deal.
        else if (s.gamePlayersCards.Count > 0)
        {
            // Hands left here would make PlayerCards refuse the new deal as dealt already.
            s.gamePlayersCards.Clear();
            s.dealtCards = 0;
        }
        s.gamePlayers = [.. ids];
        foreach (var id in ids)
            s.playerMemory.TryAdd(id, TableState.NewSuitMemory());
        c.Changed(new TableChange(TableChangeKind.SeatsSynced, Cards: ids));
        return Step.Apply;
    }

    public static Step PlayerCards(EventContext c, int[] content)
    {
        var s = c.State;
        // SenderRules requires at least one element, the owner; [7, 12, 3] gives player 7 the hand
        // 3, 12, while the change reports 12, 3 as dealt.
        var owner = content[0];
        var cards = content[1..];
        if (s.IsGameStarted && !s.IsGameOver)
            return Step.Wait("a match is under way");
        if (s.gamePlayersCards.ContainsKey(owner))
            return Step.Refuse("that hand was dealt already");
        // No card may be in two hands, nor twice in one.
        if (!s.gamePlayers.Contains(owner) || cards.Any(x => x is < 0 or > 51) || cards.Distinct().Count() != cards.Length
            || s.gamePlayersCards.Values.Any(h => h.Intersect(cards).Any()))
            return Step.Refuse("hand is not of distinct free cards for a seated player");
        var hand = new List<int>(cards);
        // TableDigest writes a hand in stored order, so sorting keeps the deal's order out of the
        // digest.
        hand.Sort();
        s.gamePlayersCards[owner] = hand;
        s.dealtCards += hand.Count;
        c.Changed(new TableChange(TableChangeKind.HandDealt, owner, Cards: cards));
        return Step.Apply;
    }

    public static Step GameStarted(EventContext c, int index)
    {
        var s = c.State;
        if (s.IsGameStarted && !s.IsGameOver)
            return Step.Wait("a match is under way");
        if (index < 0 || index >= s.gamePlayers.Count)
            return Step.Refuse("first turn position outside the table");
        if (!s.gamePlayers.TrueForAll(s.gamePlayersCards.ContainsKey))
            return Step.Refuse("not every seat was dealt a hand");
        s.IsGameOver = false;
        s.IsGameStarted = true;
        s.lostPlayerIndex = s.gamePlayers.Count;
        // A copy, because finishing players are removed from gamePlayers during the match.
        s.matchSeats = [.. s.gamePlayers];
        s.gamePlayerIndex = index;
        s.thrownCards = [];
        s.pending = PendingDecision.None;
        // Someone left before the deal reached here: the master takes them out of the match it just began.
        c.DecideNow = s.gamePlayers.Exists(s.leftPlayers.Contains);
        c.Changed(new TableChange(TableChangeKind.GameStarted, s.gamePlayers[index]));
        return Step.Apply;
    }

    public static Step BotAdded(EventContext c, string[] content)
    {
        var s = c.State;
        // Bot ids run from -998 to -1, so -999 and 0 are both refused.
        if (!int.TryParse(content[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var id)
            || id < OFFLINE_PLAYER2_ID || id >= 0 || s.gamePlayers.Contains(id) || s.gamePlayers.Count >= c.MaxPlayers)
            return Step.Refuse("bot id is not a free bot id, or the table is full");
        if (s.IsGameStarted)
            return Step.Refuse("the match has started");
        // An unreadable avatar number becomes 0 and the bot is still seated.
        int.TryParse(content[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out var avatarId);
        s.gamePlayers.Add(id);
        s.offlineSeats.Add(id);
        c.Changed(new TableChange(TableChangeKind.BotSeated, id, Other: avatarId, Text: content[1]));
        return Step.Apply;
    }

    /// <summary>A finished match makes way for a new deal in the same room; bots and seats played by the master stay.</summary>
    private static void NewMatch(TableState s)
    {
        // Copied before ranks is cleared: ResultEvents needs it to recognise a late announcement
        // of the match before.
        s.previousRanks = new(s.ranks);
        // TableModel adds this seat list's sender back once the event is applied.
        s.sendersThisMatch.Clear();
        s.gamePlayersCards.Clear();
        s.thrownCards.Clear();
        s.playerMemory.Clear();
        s.ranks.Clear();
        s.discardedCards.Clear();
        s.emptiedThisRound.Clear();
        s.dealtCards = 0;
        s.winPlayerIndex = 1;
        // 0 means nobody has finished, which RoundEvents tests when the match ends.
        s.firstFinishedPlayer = 0;
        s.lastPlayedPlayer = NO_PLAYER;
        s.hitPlayerId = -1;
        s.lastHolder = 0;
        s.IsGameStarted = s.IsGameOver = s.isHitPlayer = false;
        s.pending = PendingDecision.None;
    }
}
