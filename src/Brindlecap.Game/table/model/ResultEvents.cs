namespace Brindlecap.Game.table.model;

/// <summary>
/// Finishes and game overs announced by a device. The table decides them itself when a round ends, so an
/// announcement is only checked against that decision and changes nothing.
/// </summary>
internal static class ResultEvents
{
    public static Step PlayerFinished(EventContext c, int f)
    {
        var s = c.State;
        if (s.ranks.ContainsKey(f) || (s.gamePlayers.Contains(f) && s.gamePlayersCards.TryGetValue(f, out var h) && h.Count == 0))
            return Confirmed(c, f);
        return Step.Refuse(s.gamePlayers.Contains(f) ? "that player still holds cards" : "that player is not at this table");
    }

    /// <summary>107 and 114: the finisher and the last player still holding cards.</summary>
    public static Step GameOver(EventContext c, int[] content)
    {
        var s = c.State;
        var (a, b) = (content[0], content[1]);
        if (a == b)
            return Step.Refuse("a game over names two different players");
        if (s.IsGameOver ? s.lastHolder == b && s.firstFinishedPlayer == a : IsEndingNow(s, a, b))
            return Confirmed(c, a);
        return Step.Refuse(s.IsGameOver ? "the match ended with other players" : "a game over names the last two players still racing, the first with an empty hand");
    }

    // Another sender's round end may still be on its way here: the two are the last in play and the first's hand is empty.
    private static bool IsEndingNow(TableState s, int a, int b) =>
        s.gamePlayers.Count == 2 && s.gamePlayers.Contains(a) && s.gamePlayers.Contains(b)
        && s.gamePlayersCards.TryGetValue(a, out var h) && h.Count == 0 && s.HasCards(b);

    private static Step Confirmed(EventContext c, int player)
    {
        c.Changed(new TableChange(TableChangeKind.Confirmed, player));
        return Step.Apply;
    }
}
