using Brindlecap.Game.table.model;

namespace Brindlecap.Game.Tests.table.sim;

/// <summary>
/// One device of a simulated table: what it does with a delivered event, at the end of a flight, on its
/// player's turn and for the bots it plays; plus what the checks read from it afterwards.
/// </summary>
internal abstract class SimDevice(int id, int masterId, SimTable table)
{
    public int Id { get; } = id;
    public int MasterId { get; set; } = masterId;

    /// <summary>Master hand-overs this device has been told of.</summary>
    public int Epoch { get; set; }
    public SimTable Table { get; } = table;
    public bool IsMaster => !Cut && Id == MasterId;
    public bool HasLeft { get; set; }

    /// <summary>Its network is gone: nothing reaches it and nothing it raises gets anywhere, until it is in a room again.</summary>
    public bool Cut { get; set; }

    /// <summary>Back in a room after a lost connection, a room holding only this device.</summary>
    public bool Alone { get; set; }

    /// <summary>Its private code was joined again and the room, closed for the match, refused it.</summary>
    public bool Refused { get; set; }
    public int Coins { get; protected set; } = 10000;
    public int Xp { get; protected set; }
    public int FlightsPending { get; protected set; }
    public Queue<int> BotMoves { get; } = new();
    public List<string> Refusals { get; } = [];
    public string? CardFault { get; protected set; }

    public abstract void Deliver(SimMessage message, SimRoom room);
    public abstract void FlightEnded(SimRoom room);
    public abstract bool MayPlay { get; }
    public abstract void Play(SimRoom room, bool automatic);
    public abstract void BotMove(SimRoom room);

    /// <summary>In a room of its own after a lost connection: every other seat is this device's to play, and the table goes on.</summary>
    public abstract void Rejoin(SimRoom room);

    /// <summary>The master seats the bots or, with every seat taken by people, deals at once.</summary>
    public abstract void Begin(SimRoom room);

    public abstract string Digest { get; }
    public abstract bool IsOver { get; }
    public abstract int Waiting { get; }
    public abstract IReadOnlyDictionary<int, int> Ranks { get; }
    public abstract bool IsOffline(int id);

    /// <summary>What a stuck device was waiting in, for the failure message.</summary>
    public abstract string State { get; }

    protected void XpFor(XpTier tier)
    {
        if (!Table.Private)
            Xp += tier switch { XpTier.First => 200, XpTier.Second => 100, XpTier.Third => 50, _ => 25 };
    }

    protected void TakeBet()
    {
        if (Coins >= Table.Bet)
            Coins -= Table.Bet;
    }

    protected void Pay(int coins) => Coins += coins;

    /// <summary>Every dealt card is in exactly one place: a hand, the table, or the discarded rounds.</summary>
    protected void CheckCards(IEnumerable<int> hands, IEnumerable<int> table, IEnumerable<int> discarded, int dealt)
    {
        if (CardFault != null)
            return;
        Span<int> seen = stackalloc int[52];
        var count = 0;
        foreach (var c in hands.Concat(table).Concat(discarded))
        {
            if (++seen[c] > 1)
            {
                CardFault = $"card {c} in two places on device {Id}";
                return;
            }
            count++;
        }
        if (count != dealt)
            CardFault = $"{count} cards in play on device {Id}, {dealt} dealt";
    }
}
