namespace Brindlecap.Game.menu;

/// <summary>Coins staked at a table; the value is the stake, and any other whole amount is allowed too.</summary>
public enum Bet
{
    NO_BET = 0,
    BET_250 = 250,
    BET_500 = 500,
    BET_2500 = 2500,
    BET_5000 = 5000,
    BET_10000 = 10000,
    BET_50000 = 50000,
}
