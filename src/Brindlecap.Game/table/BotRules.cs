using Brindlecap.Engine.Scene;
using Brindlecap.Game.core;

namespace Brindlecap.Game.table;

/// <summary>
/// How a bot chooses its card and what the automatic move of the local player plays. They read only what
/// every device knows: the bot's own hand, the table, the suit memory and who still holds cards.
/// </summary>
public static class BotRules
{
    /// <summary>The order of the four entries of every suit vector.</summary>
    public static readonly Suit[] VectorOrder = [Suit.SPADE, Suit.DIAMOND, Suit.HEART, Suit.CLUB];

    private static readonly int[] Neutral = [1, 1, 1, 1];

    /// <summary>1 for each suit of which the hand holds a card.</summary>
    public static int[] getCardsMemory(IReadOnlyList<int> hand) =>
        VectorOrder.Select(s => hand.Any(c => Deck.SuitOf(c) == s) ? 1 : 0).ToArray();

    /// <summary>1 for each suit the player may still hold.</summary>
    public static int[] getMemory(IReadOnlyDictionary<Suit, bool> flags) =>
        VectorOrder.Select(s => flags.GetValueOrDefault(s, true) ? 1 : 0).ToArray();

    public static FinalMemory getFinalMemory(params int[][] vectors)
    {
        var memory = new int[4];
        for (var s = 0; s < 4; s++)
            memory[s] = vectors.Aggregate(1, (product, v) => product * v[s]);
        return new FinalMemory(memory, memory.Sum());
    }

    /// <summary>The opening card of a bot with hand <paramref name="hand"/> at the table's seat order.</summary>
    public static int getRandomCardOnline(IReadOnlyList<int> hand, int playerId, IReadOnlyList<int> gamePlayers,
        IReadOnlyDictionary<int, List<int>> hands, IReadOnlyDictionary<int, Dictionary<Suit, bool>> memory, IRandomSource random)
    {
        var m1 = getCardsMemory(hand);
        var i = Math.Max(0, gamePlayers.ToList().IndexOf(playerId));
        var c = gamePlayers.Count;
        var others = new int[3][];
        for (var k = 1; k <= 3; k++)
        {
            var q = gamePlayers[(i + k) % c];
            others[k - 1] = hands.TryGetValue(q, out var h) && h.Count > 0 ? MemoryOf(memory, q) : Neutral;
        }
        var f = getFinalMemory(m1, others[0], others[1], others[2]);
        if (f.count is 1 or 2)
            return getMinimumCard(hand, f);
        if (f.count >= 3)
            return getMaximumCard(hand, f);
        var f2 = getFinalMemory(m1, others[0]);
        return f2.count > 0 ? getMinimumCard(hand, f2) : getAnyCards(hand, random);
    }

    /// <summary>The highest card of the strongest suit the final memory allows; earlier suits of the order win ties.</summary>
    public static int getMaximumCard(IReadOnlyList<int> hand, FinalMemory f)
    {
        var totals = new int[4];
        for (var s = 0; s < 4; s++)
            if (f.memory[s] == 1)
                totals[s] = hand.Where(card => Deck.SuitOf(card) == VectorOrder[s]).Sum(card => (int)Deck.ValueOf(card));
        var choice = 0;
        for (var s = 1; s < 4; s++)
            if (totals[s] > totals[choice])
                choice = s;
        return FirstOfSuit(hand, VectorOrder[choice]);
    }

    /// <summary>The lowest card of the weakest suit the final memory allows; earlier suits of the order win ties.</summary>
    public static int getMinimumCard(IReadOnlyList<int> hand, FinalMemory f)
    {
        var totals = new[] { 999, 999, 999, 999 };
        foreach (var card in hand.Order())
        {
            var s = Array.IndexOf(VectorOrder, Deck.SuitOf(card));
            if (f.memory[s] == 1)
            {
                if (totals[s] == 999)
                    totals[s] = 0;
                totals[s] += (int)Deck.ValueOf(card);
            }
            else
            {
                totals[s] = 999;
            }
        }
        var choice = 0;
        for (var s = 1; s < 4; s++)
            if (totals[s] < totals[choice])
                choice = s;
        var suit = VectorOrder[choice];
        return hand.Where(c => Deck.SuitOf(c) == suit).DefaultIfEmpty(hand[0]).Max();
    }

    public static int getAnyCards(IReadOnlyList<int> hand, IRandomSource random) => hand[random.Range(0, hand.Count)];

    /// <summary>The following card of a bot: follow high or just under the led card, or hit where the previous player is short.</summary>
    public static int getSpecificCardOnline(IReadOnlyList<int> hand, int playerId, int ledCard, IReadOnlyList<int> gamePlayers,
        IReadOnlyDictionary<int, Dictionary<Suit, bool>> memory)
    {
        var led = Deck.SuitOf(ledCard);
        var i = Math.Max(0, gamePlayers.ToList().IndexOf(playerId));
        var c = gamePlayers.Count;
        var next = gamePlayers[(i + 1) % c];
        var previous = i == 0 ? gamePlayers[c - 1] : gamePlayers[i - 1];
        var sorted = hand.Order().ToList();
        var ofSuit = sorted.Where(card => Deck.SuitOf(card) == led).ToList();
        if (ofSuit.Count > 0)
        {
            if (MemoryOf(memory, next)[Array.IndexOf(VectorOrder, led)] == 1)
                return ofSuit[0];
            var under = ofSuit.Where(card => Deck.ValueOf(card) < Deck.ValueOf(ledCard)).ToList();
            return under.Count > 0 ? under[0] : ofSuit[0];
        }
        var previousLacks = sorted.Where(card => MemoryOf(memory, previous)[Array.IndexOf(VectorOrder, Deck.SuitOf(card))] == 0).ToList();
        return HighestFace(previousLacks.Count > 0 ? previousLacks : sorted);
    }

    /// <summary>
    /// The automatic move: the highest card of the suit to follow when the hand holds it, otherwise the highest
    /// card of the longest suit, equal lengths going to spades, clubs, diamonds, hearts in that order.
    /// </summary>
    public static int AutoMoveCard(IReadOnlyList<int> hand, int? suitToFollowCard)
    {
        if (suitToFollowCard is { } follow && hand.Any(c => Deck.SuitOf(c) == Deck.SuitOf(follow)))
            return FirstOfSuit(hand, Deck.SuitOf(follow));
        Suit[] order = [Suit.SPADE, Suit.CLUB, Suit.DIAMOND, Suit.HEART];
        var best = order[0];
        foreach (var s in order)
            if (hand.Count(c => Deck.SuitOf(c) == s) > hand.Count(c => Deck.SuitOf(c) == best))
                best = s;
        return FirstOfSuit(hand, best);
    }

    private static int[] MemoryOf(IReadOnlyDictionary<int, Dictionary<Suit, bool>> memory, int id) =>
        memory.TryGetValue(id, out var flags) ? getMemory(flags) : Neutral;

    private static int FirstOfSuit(IReadOnlyList<int> hand, Suit suit) =>
        hand.Where(c => Deck.SuitOf(c) == suit).DefaultIfEmpty(hand.Min()).Min();

    private static int HighestFace(IReadOnlyList<int> sortedCards)
    {
        var best = sortedCards[0];
        foreach (var card in sortedCards)
            if (Deck.ValueOf(card) > Deck.ValueOf(best))
                best = card;
        return best;
    }
}
