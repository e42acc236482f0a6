using Brindlecap.Engine.Scene;

namespace Brindlecap.Game.core;

/// <summary>
/// The numbering of the 52 cards: index 0 is the ace of spades, each suit is a run of thirteen
/// indices in the order of <see cref="Suit"/>, and inside a run a lower index is a higher card.
/// </summary>
public static class Deck
{
    public const int Size = 52;
    public const int SuitLength = 13;

    public static Suit SuitOf(int cardIndex) => (Suit)(cardIndex / SuitLength);

    public static CardValue ValueOf(int cardIndex) => (CardValue)(14 - cardIndex % SuitLength);

    public static int IndexOf(Suit suit, CardValue value) => (int)suit * SuitLength + 14 - (int)value;

    /// <summary>The number printed on a card face: 2–10 as they are, jack 20, queen 30, king 40, ace 50.</summary>
    public static int FaceNumber(CardValue value) => value switch
    {
        CardValue.JACK => 20,
        CardValue.QUEEN => 30,
        CardValue.KING => 40,
        CardValue.ACE => 50,
        _ => (int)value,
    };

    /// <summary>The index of the first card object with the same suit and value; −1 when none.</summary>
    public static int getCardIndex(IReadOnlyList<Node> cards, Card card)
    {
        for (var i = 0; i < cards.Count; i++)
            if (cards[i].GetComponent<Card>() is { } c && c.SameAs(card))
                return i;
        return -1;
    }
}
