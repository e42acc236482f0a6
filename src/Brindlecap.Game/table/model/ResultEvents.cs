namespace Brindlecap.Game.table.model;

/// <summary>
/// Finishes and game overs announced by a device. The table decides them itself when a round ends, so an
/// announcement is only checked against that decision and changes nothing. One may arrive a round early,
/// before the cards and the round end it follows from, so it waits while its player holds a last card here.
/// </summary>
internal static class ResultEvents
{
    public static Step PlayerFinished(EventContext c, int f, int sender)
    {
        var s = c.State;
        if (OfMatchBefore(s, sender, f))
            return Step.Apply;
        if (s.ranks.ContainsKey(f) || (s.gamePlayers.Contains(f) && CardsOf(s, f) == 0))
            return Confirmed(c, f);
        if (s.gamePlayers.Contains(f) && CardsOf(s, f) == 1 && !s.IsGameOver)
            return Step.Wait("that player's last card is not here yet");
        return Step.Refuse(s.gamePlayers.Contains(f) ? "that player still holds cards" : "that player is not at this table");
    }

    /// <summary>107 and 114: the finisher and the last player still holding cards.</summary>
    public static Step GameOver(EventContext c, int[] content, int sender)
    {
        var s = c.State;
        var (a, b) = (content[0], content[1]);
        if (a == b)
            return Step.Refuse("a game over names two different players");
        if (OfMatchBefore(s, sender, a, b))
            return Step.Apply;
        if (s.IsGameOver)
            return (s.lastHolder == b && s.firstFinishedPlayer == a) || (s.lastHolder == a && s.leftPlayers.Contains(b))
                ? Confirmed(c, a) : Step.Refuse("the match ended with other players");
        if (EndsWith(s, a, b, lastCards: 0) && s.HasCards(b))
            return Confirmed(c, a);
        if (EndsWith(s, a, b, lastCards: 1))
            return Step.Wait("the cards that end the match are not here yet");
        return Step.Refuse("a game over names the last two players still racing, the first with an empty hand");
    }

    // The first has emptied the hand and the second is the only one in play holding cards, give or take a last
    // card each, and a hit that gives the second cards back, that may still be on their way here.
    private static bool EndsWith(TableState s, int a, int b, int lastCards) =>
        s.gamePlayers.Contains(a) && s.gamePlayers.Contains(b) && s.gamePlayers.TrueForAll(id => id == b || CardsOf(s, id) <= lastCards);

    // A device announces the match before the replay's deal reached it; its sender's order puts that ahead of
    // anything it sends in this match, so it is told apart by the sender, and it changes nothing here.
    private static bool OfMatchBefore(TableState s, int sender, params int[] players) =>
        !s.sendersThisMatch.Contains(sender) && Array.TrueForAll(players, s.previousRanks.ContainsKey);

    private static int CardsOf(TableState s, int id) => s.gamePlayersCards.TryGetValue(id, out var hand) ? hand.Count : 0;

    private static Step Confirmed(EventContext c, int player)
    {
        c.Changed(new TableChange(TableChangeKind.Confirmed, player));
        return Step.Apply;
    }
}
