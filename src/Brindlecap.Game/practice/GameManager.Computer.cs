using Brindlecap.Engine.Scene;
using Brindlecap.Game.core;

namespace Brindlecap.Game.practice;

/// <summary>
/// The computer opponent. It sees its own hand and remembers, per suit, whether it believes the user
/// still holds that suit; it leads where the user must follow most often.
/// </summary>
public sealed partial class GameManager
{
    /// <summary>Suits in the order the computer's rules break ties.</summary>
    private static readonly Suit[] TieOrder = [Suit.SPADE, Suit.CLUB, Suit.DIAMOND, Suit.HEART];

    /// <summary>Per-suit count, first and last position in <see cref="comcards"/> (−1 while none).</summary>
    internal readonly record struct SuitSpan(int Count, int First, int Last);

    internal Dictionary<Suit, SuitSpan> ComputerSuitSpans()
    {
        var spans = new Dictionary<Suit, SuitSpan>();
        foreach (var s in Enum.GetValues<Suit>())
            spans[s] = new SuitSpan(0, -1, -1);
        for (var i = 0; i < comcards.Count; i++)
        {
            var suit = CardAt(comcards[i]).suit;
            var span = spans[suit];
            spans[suit] = new SuitSpan(span.Count + 1, span.First < 0 ? i : span.First, i);
        }
        return spans;
    }

    /// <summary>The position in <see cref="comcards"/> the computer leads with.</summary>
    internal int ChooseLeadPosition()
    {
        var spans = ComputerSuitSpans();
        var score = TieOrder.ToDictionary(s => s, s => userSuitAvailablity[s] ? spans[s].Count : 0);
        var max = score.Values.Max();

        var leaders = TieOrder.Where(s => score[s] == max).ToList();
        if (leaders.Count == 1)
            return RandomIn(spans[leaders[0]]);
        if (max > 0 && leaders.Count == 4)
            return RandomIn(spans[Suit.SPADE]);
        if (max == 0)
            return RandomIn(spans[TieOrder.First(s => spans[s].Count > 0)]);
        return spans[leaders[0]].First;
    }

    /// <summary>The computer leads a round.</summary>
    public void computerRandomMove()
    {
        userTurn = true;
        if (comcards.Count == 0)
            return;
        PlayComputerCard(ChooseLeadPosition(), "lead");
        thrownCard = compMovedCardGO;
    }

    /// <summary>Answers the user's lead: false when it followed suit, true when it cannot.</summary>
    public bool computerMoveBasedOnUserCard()
    {
        var span = ComputerSuitSpans()[CardOf(thrownCard!).suit];
        if (span.Count == 0)
            return true;
        dragComputerCardToCenter(span.First, span.Last);
        return false;
    }

    public void dragComputerCardToCenter(int first, int last) => PlayComputerCard(World.Random.Range(first, last + 1), "follow");

    /// <summary>
    /// Hits the user: with the highest card of a suit the user is believed to lack (spades, clubs,
    /// diamonds, hearts in turn), else with its highest card.
    /// </summary>
    public void hitUser(Node ledCard)
    {
        var position = ChooseHitPosition(out var suitGiven);
        if (suitGiven is { } s)
            userSuitAvailablity[s] = true;
        sendCardsToUser(position, ColumnOf(CardAt(comcards[position]).suit));
    }

    internal int ChooseHitPosition(out Suit? suitGiven)
    {
        var spans = ComputerSuitSpans();
        var highest = 0;
        for (var i = 1; i < comcards.Count; i++)
            if (CardAt(comcards[i]).value > CardAt(comcards[highest]).value)
                highest = i;
        foreach (var s in TieOrder)
        {
            if (spans[s].Count > 0 && !userSuitAvailablity[s])
            {
                suitGiven = s;
                return spans[s].First;
            }
        }
        suitGiven = null;
        return highest;
    }

    private int RandomIn(SuitSpan span) => World.Random.Range(span.First, span.Last + 1);

    private void PlayComputerCard(int position, string kind)
    {
        var cardIndex = comcards[position];
        RaiseMoved(PracticeMover.Computer, cardIndex, kind, kind == "follow" ? Deck.getCardIndex(cards, CardOf(thrownCard!)) : null);
        var copy = World.Instantiate(cards[cardIndex], computerCardStartLocation.Position);
        copy.SetActive(true);
        compMovedCardGO = copy;
        lastCompCard = CardOf(copy);
        comcards.RemoveAt(position);
        startAnimateCompCard();
        updateCompCards();
    }
}
