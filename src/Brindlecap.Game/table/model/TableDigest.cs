/*
 * Writes the table state as one text and hashes it, sorting the dictionaries by id so that
 * insertion order cannot change the result, while seats, hands and thrown cards keep their list
 * order.
 */
using System.Security.Cryptography;
using System.Text;
using Brindlecap.Game.core;

namespace Brindlecap.Game.table.model;

/// <summary>A short digest of what every device at the table must agree on.</summary>
public static class TableDigest
{
    public static string Of(TableState t)
    {
        var s = new StringBuilder();
        s.Append(string.Join(',', t.gamePlayers)).Append('|').Append(t.gamePlayerIndex).Append('|');
        foreach (var (id, hand) in t.gamePlayersCards.OrderBy(p => p.Key))
            s.Append(id).Append(':').Append(string.Join(',', hand)).Append(';');
        s.Append('|').Append(string.Join(';', t.thrownCards.Select(x => $"{x.Card}/{x.Player}"))).Append('|');
        // A suit with no entry counts as 1, so a player with only hearts false gives 1011.
        foreach (var (id, flags) in t.playerMemory.OrderBy(p => p.Key))
            s.Append(id).Append(':').Append(Flags(flags)).Append(';');
        // A rank of 0 is left out, so it reads the same as no rank.
        s.Append('|').Append(string.Join(';', t.ranks.Where(r => r.Value != 0).OrderBy(r => r.Key).Select(r => $"{r.Key}={r.Value}")));
        // Keeps 16 hex digits, the first 64 bits of the hash.
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(s.ToString())))[..16].ToLowerInvariant();
    }

    /// <summary>The four suit flags as 1 and 0, spades, hearts, clubs, diamonds.</summary>
    public static string Flags(Dictionary<Suit, bool> flags) =>
        new(new[] { Suit.SPADE, Suit.HEART, Suit.CLUB, Suit.DIAMOND }.Select(s => flags.GetValueOrDefault(s, true) ? '1' : '0').ToArray());
}
