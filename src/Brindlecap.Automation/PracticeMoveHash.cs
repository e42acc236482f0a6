using Brindlecap.Game.core;
using Brindlecap.Game.practice;

namespace Brindlecap.Automation;

/// <summary>
/// Folds every move of a run of practice matches (who, what, the card, the card to follow, both hands, the
/// computer's memory) and every match end into one 64-bit FNV-1a hash: two runs played the very same matches
/// when their hashes agree.
/// </summary>
public sealed class PracticeMoveHash
{
    private const ulong Offset = 14695981039346656037UL;
    private const ulong Prime = 1099511628211UL;

    public ulong Value { get; private set; } = Offset;

    public int Moves { get; private set; }

    public void Attach(PracticeAutoplayer player)
    {
        player.Moved += Add;
        player.MatchEnded += Add;
    }

    public void Add(PracticeMove m)
    {
        Moves++;
        Mix(1);
        Mix((int)m.Mover);
        Mix(m.Kind.Length > 0 ? m.Kind[0] : 0);
        Mix(m.Card);
        Mix(m.CardToFollow ?? -1);
        Mix(m.UserHand);
        Mix(m.ComputerHand);
        foreach (var suit in Enum.GetValues<Suit>())
            Mix(m.UserSuitAvailablity.TryGetValue(suit, out var held) && held ? 1 : 0);
    }

    public void Add(PracticeResult r)
    {
        Mix(2);
        Mix(r.UserWon ? 1 : 0);
        Mix(r.CoinsWon);
        Mix(r.CoinBalance);
        Mix(r.XpAward);
    }

    public override string ToString() => Value.ToString("x16", System.Globalization.CultureInfo.InvariantCulture);

    private void Mix(int[] values)
    {
        Mix(values.Length);
        foreach (var v in values)
            Mix(v);
    }

    private void Mix(int v)
    {
        var h = Value;
        for (var i = 0; i < 4; i++)
        {
            h ^= (byte)(v >> (8 * i));
            h *= Prime;
        }
        Value = h;
    }
}
