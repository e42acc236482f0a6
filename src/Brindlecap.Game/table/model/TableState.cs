using Brindlecap.Game.core;

namespace Brindlecap.Game.table.model;

/// <summary>
/// The table as every device keeps it: seats, hands, the cards on the table, suit memory, ranks and the match
/// flags. Only <see cref="TableModel"/> changes it, and only when an event is applied.
/// </summary>
public sealed class TableState
{
    public List<int> gamePlayers = [];
    public int gamePlayerIndex;
    public Dictionary<int, List<int>> gamePlayersCards = [];
    public List<TableCard> thrownCards = [];
    public Dictionary<int, Dictionary<Suit, bool>> playerMemory = [];

    /// <summary>Ranks given so far, by player id; a player without an entry is unranked.</summary>
    public Dictionary<int, int> ranks = [];
    public int winPlayerIndex = 1;
    public int lostPlayerIndex;
    public int firstFinishedPlayer;
    public int lastPlayedPlayer = TableCodes.NO_PLAYER;
    public int hitPlayerId = -1;
    public bool IsGameStarted, IsGameOver, isHitPlayer;

    /// <summary>Players who left a private table; each is taken out of play when the master's next seat list arrives.</summary>
    public List<int> leftPlayers = [];

    /// <summary>Seats the master plays: bots, and players who left during the match.</summary>
    public HashSet<int> offlineSeats = [];

    /// <summary>The seats the match was dealt to, in turn order.</summary>
    public List<int> matchSeats = [];

    /// <summary>Cards of completed rounds, out of the game.</summary>
    public List<int> discardedCards = [];

    /// <summary>Every card dealt this match.</summary>
    public int dealtCards;

    /// <summary>Players who emptied their hand this round, in the order their last card was played.</summary>
    public List<int> emptiedThisRound = [];

    /// <summary>The last player still holding cards when the match ended; 0 before.</summary>
    public int lastHolder;

    /// <summary>What the master decides next once the last card's flight has ended.</summary>
    public PendingDecision pending;

    /// <summary>Counts the decisions that became due, so the master takes each one once.</summary>
    public int decisionsDue;

    /// <summary>The ranks the match before this one ended with, in the same room.</summary>
    public Dictionary<int, int> previousRanks = [];

    /// <summary>Senders with an event applied since this match's seat list; one not among them may still announce the match before.</summary>
    public HashSet<int> sendersThisMatch = [];

    public int RankOf(int id) => ranks.GetValueOrDefault(id);

    public bool IsOffline(int id) => offlineSeats.Contains(id);

    /// <summary>The player whose turn it is, or <see cref="TableCodes.NO_PLAYER"/>.</summary>
    public int PlayerToMove => gamePlayers.Count == 0 ? TableCodes.NO_PLAYER : gamePlayers[gamePlayerIndex % gamePlayers.Count];

    public bool Holds(int id, int card) => gamePlayersCards.TryGetValue(id, out var hand) && hand.Contains(card);

    public bool HasCards(int id) => gamePlayersCards.TryGetValue(id, out var hand) && hand.Count > 0;

    public bool EveryonePlayed => gamePlayers.TrueForAll(id => thrownCards.Exists(t => t.Player == id));

    /// <summary>The cards a player may play now: the led suit while the hand holds it, otherwise the whole hand.</summary>
    public List<int> PlayableCards(int id)
    {
        if (!gamePlayersCards.TryGetValue(id, out var hand))
            return [];
        if (thrownCards.Count == 0)
            return [.. hand];
        var led = Deck.SuitOf(thrownCards[0].Card);
        var follow = hand.FindAll(c => Deck.SuitOf(c) == led);
        return follow.Count > 0 ? follow : [.. hand];
    }

    public static Dictionary<Suit, bool> NewSuitMemory() => new()
    {
        [Suit.SPADE] = true,
        [Suit.HEART] = true,
        [Suit.CLUB] = true,
        [Suit.DIAMOND] = true,
    };
}
