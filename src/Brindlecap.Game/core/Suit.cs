/*
 * Names the four card suits and fixes their numbers from 0 to 3.
 */
namespace Brindlecap.Game.core;

public enum Suit
{
    SPADE = 0,
    HEART = 1,
    CLUB = 2,
    DIAMOND = 3,
}
