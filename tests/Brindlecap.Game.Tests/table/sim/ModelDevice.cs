/*
 * Runs one simulated seat on TableModel, which takes the decisions while this class carries them
 * out. Deliver hands each event to the model, and Follow turns the outcomes into coins, XP,
 * flights, queued bot moves and further raises. When a flight ends, the master asks the model what
 * to raise next. Cards are not applied when played: Play and BotMove raise them to everyone, and
 * two marks remember which are still on their way. Rejoin clears those marks and carries the match
 * on with this device as master.
 */
using Brindlecap.Game.table;
using Brindlecap.Game.table.model;
using static Brindlecap.Game.table.model.TableCodes;

namespace Brindlecap.Game.Tests.table.sim;

/// <summary>A simulated device wired to the table model the way the table scene wires it.</summary>
internal sealed class ModelDevice : SimDevice
{
    private readonly TableModel _model = new();
    /// <summary>
    /// True from raising the own card until it comes back as CardPlayed. The state still shows the
    /// card in hand meanwhile, so MayPlay needs this to prevent a second play.
    /// </summary>
    private bool _ownCardOut;
    /// <summary>
    /// The same mark for the offline seat whose card the master has raised, or NO_PLAYER when none
    /// is out.
    /// </summary>
    private int _seatCardOut = NO_PLAYER;
    private bool _startRaised;

    public ModelDevice(int id, int masterId, SimTable table, IEnumerable<int> people) : base(id, masterId, table)
    {
        _model.LocalId = id;
        _model.MaxPlayers = table.Seats;
        _model.Private = table.Private;
        _model.State.gamePlayers.AddRange(people);
    }

    public TableModel Model => _model;
    private TableState S => _model.State;

    public override void Begin(SimRoom room)
    {
        if (S.gamePlayers.Count >= Table.Seats)
            StartGame(room);
        else
            for (var k = 0; k < Table.Seats - S.gamePlayers.Count; k++)
                room.RaiseAll(this, BOT_ADDED, new[] { (OFFLINE_PLAYER2_ID + k).ToString(), $"Bot {k}", "0" });
    }

    // A master named before the deal carries on filling the table where the old one stopped.
    private void GoOnSeating(SimRoom room)
    {
        if (S.gamePlayers.Count >= Table.Seats)
        {
            StartGame(room);
            return;
        }
        // Skips bot ids already seated. At a table of four with two people and the first bot
        // seated, three ids are free and Take(4 - 3) seats the next one.
        var free = Enumerable.Range(OFFLINE_PLAYER2_ID, Table.Seats).Where(b => !S.gamePlayers.Contains(b));
        foreach (var b in free.Take(Table.Seats - S.gamePlayers.Count))
            room.RaiseAll(this, BOT_ADDED, new[] { b.ToString(), $"Bot {b}", "0" });
    }

    private void StartGame(SimRoom room)
    {
        // As the scene: a start already raised is on its way back and is not raised twice.
        if (_startRaised)
            return;
        _startRaised = true;
        var seats = S.gamePlayers.ToArray();
        room.RaiseAll(this, SYCH_GAME_PLAYERS_ARRAY, seats);
        var total = seats.Length == 2 ? room.Random.Range(39, 46) : 52;
        var hands = TrickRules.Deal(seats.Length, total, room.Random);
        var first = 0;
        for (var k = 0; k < seats.Length; k++)
        {
            room.RaiseAll(this, SEND_PLAYER_CARDS, new[] { seats[k] }.Concat(hands[k]).ToArray());
            if (hands[k].Contains(0))
                first = k;
        }
        // The start carries a seat position, while the turn raised after it carries a player id.
        room.RaiseAll(this, GAME_STARTED, first);
        room.RaiseAll(this, PUSH_CARD, seats[first]);
    }

    public override void Deliver(SimMessage message, SimRoom room)
    {
        // The new master is set before the model sees the message, since it is passed on as
        // MasterId and IsMaster depends on it below.
        if (message.NewMaster is { } named)
        {
            MasterId = named;
            Epoch++;
        }
        var outcomes = message.LeftId is { } left ? _model.SeatLeft(left, MasterId) : _model.Receive(message.Code, message.Content, message.Sender, MasterId);
        // As the scene: a deal whose dealer is still here goes on, and its start is awaited rather than dealt again.
        if (message.NewMaster != null && IsMaster && !S.IsGameStarted && !_model.DealUnderWay)
            GoOnSeating(room);
        Follow(outcomes, room);
    }

    // The scene's steps once it is in a room again after a lost connection: the other seats are its bots, then the
    // decision or announcement due, or the seating and the deal when the match had not reached it.
    public override void Rejoin(SimRoom room)
    {
        MasterId = Id;
        if (!S.IsGameStarted)
        {
            // Before the start the own seat moves to the front; once the match runs the order is
            // left alone, because the turn position counts along it.
            S.gamePlayers.Remove(Id);
            S.gamePlayers.Insert(0, Id);
        }
        var raises = _model.Rejoined(S.gamePlayers.Where(p => p != Id).ToList(), out _);
        // A card raised just before the connection went never reached the room.
        _ownCardOut = false;
        _seatCardOut = NO_PLAYER;
        _startRaised = false;
        // What the model found due goes out before any seating or deal.
        foreach (var raise in raises)
            room.RaiseAll(this, raise.Code, raise.Content);
        if (!S.IsGameStarted)
            GoOnSeating(room);
    }

    /// <summary>
    /// Outcomes are followed in order, and one delivery can bring several. A refused one is noted
    /// and the rest still run. Changes come before raises, so flights, marks and coins are up to
    /// date when the next events go out.
    /// </summary>
    private void Follow(IReadOnlyList<TableOutcome> outcomes, SimRoom room)
    {
        foreach (var outcome in outcomes)
        {
            if (!outcome.Applied)
            {
                Refusals.Add($"{outcome.Code} from {outcome.Sender}: {outcome.Refused}");
                continue;
            }
            foreach (var change in outcome.Changes)
                Follow(change, room);
            foreach (var raise in outcome.Raises)
                room.RaiseAll(this, raise.Code, raise.Content);
            // Also checked during a hit, so the model must keep each card in a single place at
            // that time too.
            if (S.IsGameStarted && !S.IsGameOver)
                CheckCards(S.gamePlayersCards.Values.SelectMany(h => h), S.thrownCards.Select(t => t.Card), S.discardedCards, S.dealtCards);
        }
    }

    private void Follow(TableChange change, SimRoom room)
    {
        switch (change.Kind)
        {
            case TableChangeKind.BotSeated when IsMaster && S.gamePlayers.Count >= Table.Seats:
                StartGame(room);
                break;
            case TableChangeKind.GameStarted:
                _startRaised = false;
                TakeBet();
                break;
            // Naming with Other at 1 respects a card already on its way and queues no second move
            // for that seat. The plain naming below clears the mark first and queues the move.
            case TableChangeKind.TurnNamed when change.Other == 1:
                if (IsMaster && S.IsOffline(change.Player) && _seatCardOut != change.Player)
                    BotMoves.Enqueue(change.Player);
                break;
            case TableChangeKind.TurnNamed:
                _seatCardOut = NO_PLAYER;
                if (IsMaster && S.IsOffline(change.Player))
                    BotMoves.Enqueue(change.Player);
                break;
            case TableChangeKind.CardPlayed or TableChangeKind.HitTaken:
                if (change.Kind == TableChangeKind.CardPlayed && change.Player == Id)
                    _ownCardOut = false;
                if (change.Kind == TableChangeKind.CardPlayed && change.Player == _seatCardOut)
                    _seatCardOut = NO_PLAYER;
                // Each card and each hit counts as a flight of its own, and FlightEnded takes them
                // off one by one.
                FlightsPending++;
                break;
            case TableChangeKind.PlayerFinished when change.Player == Id:
                Pay(Settlement.FinishCoins(change.Racing, Table.Seats, Table.Bet));
                // With two racing, the finisher's XP comes from the GameOver case below, so
                // granting it here would count it twice.
                if (change.Racing > 2)
                    XpFor(Settlement.FinishXp(change.Racing, Table.Seats, change.Other == 0));
                break;
            case TableChangeKind.GameOver:
                var nobodyBefore = change.Text == "first";
                // Other is the finisher and Player the one left last, so a device gets at most one
                // of the two awards.
                if (change.Other == Id)
                    XpFor(Settlement.FinishXp(2, Table.Seats, nobodyBefore));
                if (change.Player == Id)
                    XpFor(Settlement.LastXp(Table.Seats, nobodyBefore, S.IsOffline(change.Other)));
                break;
        }
    }

    public override void FlightEnded(SimRoom room)
    {
        FlightsPending--;
        // Only the master raises the model's decision; the other devices learn of it from the
        // events.
        if (IsMaster)
            foreach (var raise in _model.Decide())
                room.RaiseAll(this, raise.Code, raise.Content);
    }

    public override bool MayPlay => !Cut && !_ownCardOut && !S.IsOffline(Id) && MasterDecisions.SeatMayMove(S, Id);

    public override void Play(SimRoom room, bool automatic)
    {
        var hand = S.gamePlayersCards[Id];
        int? led = S.thrownCards.Count > 0 ? S.thrownCards[0].Card : null;
        var legal = S.PlayableCards(Id);
        var card = automatic ? BotRules.AutoMoveCard(hand, led) : legal[room.Random.Next(legal.Count)];
        _ownCardOut = true;
        // Goes to everyone, this device included: the card leaves the hand when the model accepts
        // the returning event.
        room.RaiseAll(this, PUSHED_CARD, new[] { card, Id });
    }

    public override void BotMove(SimRoom room)
    {
        // Taken off the queue before the checks, so a move that no longer fits is used up and
        // cannot block later ones.
        var id = BotMoves.Dequeue();
        if (!IsMaster || _seatCardOut == id || !MasterDecisions.SeatMayMove(S, id))
            return;
        // Set before the raise and cleared when the card returns, so a second queued move for the
        // same seat is dropped meanwhile.
        _seatCardOut = id;
        var hand = S.gamePlayersCards[id];
        var card = S.thrownCards.Count == 0
            ? BotRules.getRandomCardOnline(hand, id, S.gamePlayers, S.gamePlayersCards, S.playerMemory, room.Random)
            : BotRules.getSpecificCardOnline(hand, id, S.thrownCards[0].Card, S.gamePlayers, S.playerMemory);
        room.RaiseAll(this, PUSHED_CARD, new[] { card, id });
    }

    public override string Digest => _model.Digest;
    public override bool IsOver => S.IsGameOver;
    public override int Waiting => _model.WaitingCount;
    public override IReadOnlyDictionary<int, int> Ranks => S.ranks;
    public override bool IsOffline(int id) => S.IsOffline(id);

    public override string State =>
        $"device {Id}{(IsMaster ? " master" : "")}: seats [{string.Join(",", S.gamePlayers)}] started {S.IsGameStarted} to move {(S.gamePlayers.Count > 0 ? S.PlayerToMove : 0)} "
        + $"last named {S.lastPlayedPlayer} pending {S.pending} hit {S.isHitPlayer} table [{string.Join(",", S.thrownCards.Select(t => t.Player))}] own card out {_ownCardOut} "
        + $"seat card out {_seatCardOut} flights {FlightsPending} bot moves {BotMoves.Count} waiting {Waiting}";
}
