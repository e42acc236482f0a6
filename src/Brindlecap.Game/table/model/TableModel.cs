using static Brindlecap.Game.table.model.TableCodes;

namespace Brindlecap.Game.table.model;

/// <summary>
/// The table's state and every decision that changes it. An event and its sender go in; it is refused with
/// the reason, or applied with what it changed and what this device raises in answer. An event that follows
/// from one not yet arrived here (senders overtake each other on the way) waits, with every later event of
/// its sender, until it can be applied.
/// </summary>
public sealed class TableModel
{
    private const int MaxWaitingPerSender = 256;
    private readonly Dictionary<int, Queue<(byte Code, object? Content)>> _waiting = [];

    // Every master this table has had, and the ones whose departure has arrived: a master that handed over is
    // still believed for the events it raised before it left, which the room delivers ahead of its departure.
    private readonly HashSet<int> _masters = [];
    private readonly HashSet<int> _gone = [];
    private int _decided;

    // The last seat list this master sent to take leavers out; one list is sent once in a match.
    private int[]? _seatsSent;

    // A seat list for a match not yet started has arrived: its deal is under way, from this dealer.
    private bool _dealBegun;
    private int _dealer;

    public TableState State { get; } = new();

    /// <summary>The local player's id.</summary>
    public int LocalId { get; set; }

    /// <summary>Seats of this table.</summary>
    public int MaxPlayers { get; set; } = 4;

    /// <summary>A private table: a player who leaves is ranked from the bottom and taken out of play, not played by the master.</summary>
    public bool Private { get; set; }

    /// <summary>Events applied so far.</summary>
    public int Applied { get; private set; }

    /// <summary>An event that waits for an earlier one: code, sender, the reason it cannot be applied yet.</summary>
    public event Action<byte, int, string>? Waiting;

    public string Digest => TableDigest.Of(State);

    /// <summary>Handles one event from the room; the outcomes of it and of every waiting event it let through, in order.</summary>
    public IReadOnlyList<TableOutcome> Receive(byte code, object? content, int sender, int master)
    {
        var outcomes = new List<TableOutcome>();
        if (!_gone.Contains(master))
            _masters.Add(master);
        if (_waiting.TryGetValue(sender, out var queue) && queue.Count > 0)
        {
            if (SenderRules.Check(State, code, content, sender, FromMaster(sender, master)) is { } early)
                return [TableOutcome.Refuse(code, sender, content, early)];
            var gaveUp = queue.Count >= MaxWaitingPerSender;
            if (gaveUp)
            {
                var (oldCode, oldContent) = queue.Dequeue();
                outcomes.Add(TableOutcome.Refuse(oldCode, sender, oldContent, "waited too long for the events it follows"));
            }
            queue.Enqueue((code, content));
            Waiting?.Invoke(code, sender, "an earlier event of its sender is waiting");
            // The one given up may have been all that held the rest: a sender stuck behind a card that never
            // comes right would otherwise have every later event given up in turn.
            if (gaveUp)
                Release(master, outcomes);
            return outcomes;
        }
        var first = Try(code, content, sender, master, out var wait);
        if (wait != null)
        {
            Hold(sender, code, content, wait);
            return outcomes;
        }
        outcomes.Add(first!);
        if (first!.Applied)
            Release(master, outcomes);
        return outcomes;
    }

    /// <summary>The master's decision once the flight that followed the last card or hit has ended; taken once for each card and hit.</summary>
    public IReadOnlyList<TableRaise> Decide()
    {
        if (_decided == State.decisionsDue)
            return [];
        var raises = MasterDecisions.Decide(State);
        if (raises.Count > 0)
            _decided = State.decisionsDue;
        return raises;
    }

    /// <summary>
    /// A player left: the seat stays and the master plays it from now on. The room tells of a departure after
    /// everything the player raised, so it takes its place behind that player's waiting events.
    /// </summary>
    public IReadOnlyList<TableOutcome> SeatLeft(int id, int master) => Receive(LEFT_ROOM, null, id, master);

    /// <summary>
    /// In a room of its own after a lost connection: every other seat still in play is a bot this device plays, at a
    /// private table too, for nobody is left here to take them out of the race. Whatever this device raised and had not
    /// had back went down with the old room, and what waited for the old room's events will never be completed, so the
    /// decision due is taken again, or the player to move named again. <paramref name="dropped"/> counts the held events given up.
    /// </summary>
    public IReadOnlyList<TableRaise> Rejoined(IEnumerable<int> others, out int dropped)
    {
        dropped = WaitingCount;
        _waiting.Clear();
        _decided = -1;
        _seatsSent = null;
        foreach (var id in others)
            if (State.gamePlayers.Contains(id) && !State.leftPlayers.Contains(id))
                State.offlineSeats.Add(id);
        var seats = Private ? SeatsWithoutLeavers() : [];
        return seats.Count > 0 ? seats : AfterDeparture();
    }

    /// <summary>
    /// The master's seat list for the next match has arrived and its start has not: a player leaving now keeps the seat
    /// the deal is for, played by the master as in the match, or the hands and the first turn would name a seat gone.
    /// Once the dealer itself has left, a start not here yet never comes, and the table waits for the next master's deal.
    /// </summary>
    public bool DealUnderWay => _dealBegun && !State.IsGameStarted;

    /// <summary>Events waiting here for ones they follow from.</summary>
    public int WaitingCount => _waiting.Values.Sum(q => q.Count);

    private TableOutcome? Try(byte code, object? content, int sender, int master, out string? wait)
    {
        wait = null;
        if (SenderRules.Check(State, code, content, sender, FromMaster(sender, master)) is { } refused)
            return TableOutcome.Refuse(code, sender, content, refused);
        var c = new EventContext(State, LocalId, MaxPlayers, master == LocalId, Private);
        var step = Dispatch(c, code, content, sender);
        switch (step.Kind)
        {
            case StepKind.Wait:
                wait = step.Reason;
                return null;
            case StepKind.Refuse:
                return TableOutcome.Refuse(code, sender, content, step.Reason!);
        }
        Applied++;
        State.sendersThisMatch.Add(sender);
        if (code == LEFT_ROOM)
            _gone.Add(sender);
        if (code == LEFT_ROOM && sender == _dealer)
            _dealBegun = false;
        if (code == GAME_STARTED)
            _seatsSent = null;
        if (code == SYCH_GAME_PLAYERS_ARRAY)
        {
            _dealBegun = !State.IsGameStarted;
            _dealer = sender;
        }
        if (c.IsMaster && Private)
            c.Raises.AddRange(SeatsWithoutLeavers());
        if (c.DecideNow && c.IsMaster)
            c.Raises.AddRange(AfterDeparture());
        return new TableOutcome(code, sender, content, null, c.Changes, c.Raises);
    }

    // A private leaver still seated is taken out by the master's seat list, sent once, and never behind a decision
    // of its own still on the way: that decision may end the match, and a seat list after the end would begin another.
    private IReadOnlyList<TableRaise> SeatsWithoutLeavers()
    {
        if (_decided == State.decisionsDue && State.pending != PendingDecision.None)
            return [];
        var seats = Departures.SeatsToSend(State);
        if (seats.Count == 0)
            return [];
        var ids = (int[])seats[0].Content!;
        if (_seatsSent != null && _seatsSent.SequenceEqual(ids))
            return [];
        _seatsSent = ids;
        return seats;
    }

    private bool FromMaster(int sender, int master) => sender == master || (_masters.Contains(sender) && !_gone.Contains(sender));

    // A decision the table waits for is taken now; with none due, the player to move is announced again when
    // nobody else can play for that seat, so the master plays a seat whose bot move left with the old master.
    private IReadOnlyList<TableRaise> AfterDeparture()
    {
        var due = Decide();
        return due.Count > 0 || State.pending != PendingDecision.None ? due : MasterDecisions.Announce(State);
    }

    private static Step Dispatch(EventContext c, byte code, object? content, int sender) => code switch
    {
        SYCH_GAME_PLAYERS_ARRAY => SetupEvents.SyncPlayers(c, (int[])content!),
        SEND_PLAYER_CARDS => SetupEvents.PlayerCards(c, (int[])content!),
        GAME_STARTED => SetupEvents.GameStarted(c, (int)content!),
        BOT_ADDED => SetupEvents.BotAdded(c, (string[])content!),
        PUSH_CARD => PlayEvents.PushCard(c, (int)content!),
        PUSHED_CARD => PlayEvents.handlePushedCard(c, (int[])content!, sender),
        HIT_PLAYER => PlayEvents.HitPlayer(c, (int[])content!),
        SYCH_GAME_PLAYER_INDEX => PlayEvents.TurnIndex(c, (int)content!),
        ROUND_COMPLETE => RoundEvents.RoundComplete(c, (int)content!),
        PLAYER_FINISHED_FIRST => ResultEvents.PlayerFinished(c, (int)content!, sender),
        GAME_OVER or MULTIPLE_PLAYERS_FINISHED => ResultEvents.GameOver(c, (int[])content!, sender),
        SEND_MESSAGE => Chat(c, (string)content!, sender),
        LEFT_ROOM => Departures.Left(c, sender),
        _ => Step.Refuse("only logged"),
    };

    private static Step Chat(EventContext c, string text, int sender)
    {
        c.Changed(new TableChange(TableChangeKind.Chat, sender, Text: text));
        return Step.Apply;
    }

    private void Hold(int sender, byte code, object? content, string reason)
    {
        if (!_waiting.TryGetValue(sender, out var queue))
            _waiting[sender] = queue = new Queue<(byte, object?)>();
        queue.Enqueue((code, content));
        Waiting?.Invoke(code, sender, reason);
    }

    // Every applied event may let a waiting one through, which may in turn let others through.
    private void Release(int master, List<TableOutcome> outcomes)
    {
        var progress = true;
        while (progress)
        {
            progress = false;
            foreach (var (sender, queue) in _waiting)
            {
                while (queue.Count > 0)
                {
                    var (code, content) = queue.Peek();
                    var outcome = Try(code, content, sender, master, out var wait);
                    if (wait != null)
                        break;
                    queue.Dequeue();
                    outcomes.Add(outcome!);
                    progress |= outcome!.Applied;
                }
                if (progress)
                    break;
            }
        }
    }
}
