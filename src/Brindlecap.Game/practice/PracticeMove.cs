using Brindlecap.Game.core;

namespace Brindlecap.Game.practice;

public enum PracticeMover
{
    User,
    Computer,
}

/// <summary>
/// One card played in a practice match, with both hands as they stood before it. <see cref="Kind"/> is
/// "lead", "follow" or "hit".
/// </summary>
public sealed record PracticeMove(
    PracticeMover Mover,
    int Card,
    string Kind,
    int[] UserHand,
    int[] ComputerHand,
    int? CardToFollow,
    IReadOnlyDictionary<Suit, bool> UserSuitAvailablity);

/// <summary>How a practice match ended and what it booked.</summary>
public sealed record PracticeResult(bool UserWon, int CoinsWon, int CoinBalance, int XpAward, bool XpBooked);
