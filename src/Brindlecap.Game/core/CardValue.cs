namespace Brindlecap.Game.core;

/// <summary>Face value, compared as an integer, ace high.</summary>
public enum CardValue
{
    ACE = 14,
    KING = 13,
    QUEEN = 12,
    JACK = 11,
    TEN = 10,
    NINE = 9,
    EIGHT = 8,
    SEVEN = 7,
    SIX = 6,
    FIVE = 5,
    FOUR = 4,
    THREE = 3,
    TWO = 2,
}
