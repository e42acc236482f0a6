using Brindlecap.Engine.Scene;

namespace Brindlecap.Game.core;

/// <summary>The suit and value carried by one card object; it has no behaviour of its own.</summary>
public sealed class Card : Component
{
    public Suit suit { get; set; }
    public CardValue value { get; set; }

    public bool SameAs(Card other) => suit == other.suit && value == other.value;

    public override string ToString() => $"{suit}/{value}";
}
