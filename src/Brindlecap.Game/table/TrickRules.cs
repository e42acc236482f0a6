using Brindlecap.Engine.Scene;
using Brindlecap.Game.core;

namespace Brindlecap.Game.table;

/// <summary>The table's rules that need no scene: the deal, who collects a hit and who leads after a round.</summary>
public static class TrickRules
{
    /// <summary>
    /// Deals <paramref name="total"/> random cards round-robin over <paramref name="seats"/> hands; with two
    /// seats card 0 is added to one hand at random when neither got it.
    /// </summary>
    public static List<int>[] Deal(int seats, int total, IRandomSource random)
    {
        var hands = Enumerable.Range(0, seats).Select(_ => new List<int>()).ToArray();
        var taken = new HashSet<int>();
        var dealt = 0;
        while (dealt < total)
        {
            for (var k = 0; k < seats && dealt < total; k++, dealt++)
            {
                int card;
                do
                    card = random.Range(0, Deck.Size);
                while (!taken.Add(card));
                hands[k].Add(card);
            }
        }
        if (seats == 2 && !taken.Contains(0))
            hands[random.Range(0, 2) == 1 ? 1 : 0].Add(0);
        return hands;
    }

    /// <summary>The player of the highest card before the hitting (last) card; the earlier of equal cards.</summary>
    public static int Collector(IReadOnlyList<(int Card, int Player)> table)
    {
        var best = table[0];
        foreach (var t in table.Take(table.Count - 1))
            if (Deck.ValueOf(t.Card) > Deck.ValueOf(best.Card))
                best = t;
        return best.Player;
    }

    /// <summary>
    /// The leader after a completed round: the highest card whose player still holds cards and has not left;
    /// null when no card qualifies.
    /// </summary>
    public static int? Leader(IReadOnlyList<(int Card, int Player)> table, Func<int, bool> holdsCards, Func<int, bool> hasLeft)
    {
        (int Card, int Player)? candidate = null;
        foreach (var t in table)
        {
            if (candidate == null)
            {
                if (!hasLeft(t.Player) && holdsCards(t.Player))
                    candidate = t;
            }
            else if (Deck.ValueOf(t.Card) > Deck.ValueOf(candidate.Value.Card) && holdsCards(t.Player))
            {
                candidate = hasLeft(t.Player) ? null : t;
            }
        }
        return candidate?.Player;
    }
}
