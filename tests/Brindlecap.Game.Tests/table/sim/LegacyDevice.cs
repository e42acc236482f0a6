/*
 * Plays one seat of a simulated table, and as master also deals, names turns and moves the offline
 * seats. Begin fills the table and raises the deal; each event then reaches Deliver, where Refuse
 * checks the sender and Apply changes the shared TableState. A named turn either lets this device
 * Play or queues a BotMove, and the card played starts a flight. When the flight ends, AfterCard
 * or AfterHit lets the master raise what comes next: a hit, the end of the round or the next turn.
 */
using Brindlecap.Game.core;
using Brindlecap.Game.table;
using Brindlecap.Game.table.model;
using static Brindlecap.Game.table.model.TableCodes;

namespace Brindlecap.Game.Tests.table.sim;

/// <summary>
/// The table's decisions as the scene took them before they moved into the model: a device applies its own
/// card at once, a finish changes the table when its announcement arrives, turn corrections travel as events.
/// Kept only to count what the simulation finds on that logic.
/// </summary>
internal sealed class LegacyDevice : SimDevice
{
    private readonly TableState S = new();
    /// <summary>
    /// _userFinished keeps the own finish from being paid twice, since the seat stays in
    /// gamePlayers until its announcement is delivered. _playerTurn is set when this player is
    /// named and cleared by the card played or by the finish.
    /// </summary>
    private bool _resultsShown, _userFinished, _playerTurn;
    /// <summary>
    /// Seats without a device of their own: bots, and people who left. They stay in gamePlayers and
    /// the master plays for them.
    /// </summary>
    private readonly HashSet<int> _offline = [];
    /// <summary>
    /// Runs in step with BotMoves, one entry per queued move: whether the table was empty when the
    /// turn was named.
    /// </summary>
    private readonly Queue<bool> _leading = new();

    public LegacyDevice(int id, int masterId, SimTable table, IEnumerable<int> people) : base(id, masterId, table) =>
        S.gamePlayers.AddRange(people);

    public override void Begin(SimRoom room)
    {
        // With four seats and two people, two BOT_ADDED events go out; the deal then waits until
        // the master has applied the one that fills the table.
        if (S.gamePlayers.Count >= Table.Seats)
            StartGame(room);
        else
            for (var k = 0; k < Table.Seats - S.gamePlayers.Count; k++)
                room.RaiseAll(this, BOT_ADDED, new[] { (OFFLINE_PLAYER2_ID + k).ToString(), $"Bot {k}", "0" });
    }

    private void StartGame(SimRoom room)
    {
        var seats = S.gamePlayers.ToArray();
        room.RaiseAll(this, SYCH_GAME_PLAYERS_ARRAY, seats);
        // A two-seat table deals a random total, so a card may be missing from both hands; larger
        // tables deal all 52.
        var hands = TrickRules.Deal(seats.Length, seats.Length == 2 ? room.Random.Range(39, 46) : 52, room.Random);
        var first = 0;
        for (var k = 0; k < seats.Length; k++)
        {
            room.RaiseAll(this, SEND_PLAYER_CARDS, new[] { seats[k] }.Concat(hands[k]).ToArray());
            // The holder of card 0 leads. If no hand has it, first stays 0 and the first seat
            // leads.
            if (hands[k].Contains(0))
                first = k;
        }
        // GAME_STARTED carries a seat position, PUSH_CARD a player id; for seats [5, 9] with first
        // = 1 they carry 1 and 9.
        room.RaiseAll(this, GAME_STARTED, first);
        room.RaiseAll(this, PUSH_CARD, seats[first]);
    }

    public override void Deliver(SimMessage m, SimRoom room)
    {
        if (m.LeftId is { } left)
        {
            // Add returns false for a seat already offline, so a repeated departure changes
            // nothing.
            if (!S.gamePlayers.Contains(left) || !_offline.Add(left))
                return;
            // If the turn was with the player who left, it has to be named again so that a bot
            // move is queued. PushCard ignores the id it named last, hence the reset before the
            // raise.
            if (IsMaster && S.gamePlayers[S.gamePlayerIndex % S.gamePlayers.Count] == left && !S.isHitPlayer)
            {
                S.lastPlayedPlayer = NO_PLAYER;
                room.RaiseAll(this, PUSH_CARD, left);
            }
            return;
        }
        // Apply runs only when Refuse returned null. Both return null for success and a reason
        // otherwise, and the reason ends up in Refusals.
        var reason = Refuse(m.Code, m.Content, m.Sender) ?? Apply(m.Code, m.Content, room);
        if (reason != null)
            Refusals.Add($"{m.Code} from {m.Sender}: {reason}");
        else if (S.IsGameStarted && !S.IsGameOver && !S.isHitPlayer)
            CheckCards(S.gamePlayersCards.Values.SelectMany(h => h), S.thrownCards.Select(t => t.Card), S.discardedCards, S.dealtCards);
    }

    /// <summary>
    /// Decides by sender alone, before any state changes. A card or a finish of an offline seat
    /// must come from the master, that of a connected seat from its own player. A turn may also be
    /// named by the player named last, and codes without a rule of their own are left to the
    /// master.
    /// </summary>
    private string? Refuse(byte code, object? content, int sender)
    {
        var fromMaster = sender == MasterId;
        return code switch
        {
            PUSH_CARD or SYCH_GAME_PLAYER_INDEX => fromMaster || (sender == S.lastPlayedPlayer && S.gamePlayers.Contains(sender)) ? null : "not the master or the turn",
            PUSHED_CARD => _offline.Contains(((int[])content!)[1]) ? (fromMaster ? null : "bot card") : sender == ((int[])content!)[1] ? null : "not own card",
            GAME_OVER => sender == ((int[])content!)[0] || fromMaster ? null : "not the finisher",
            PLAYER_FINISHED_FIRST => _offline.Contains((int)content!) ? (fromMaster ? null : "bot finish") : sender == (int)content! ? null : "not own finish",
            _ => fromMaster ? null : "only the master",
        };
    }

    private string? Apply(byte code, object? content, SimRoom room)
    {
        switch (code)
        {
            case SYCH_GAME_PLAYERS_ARRAY:
                if (_resultsShown)
                    return "replay is not simulated";
                S.gamePlayers = [.. (int[])content!];
                foreach (var id in S.gamePlayers)
                    S.playerMemory.TryAdd(id, TableState.NewSuitMemory());
                return null;
            case SEND_PLAYER_CARDS:
                var deal = (int[])content!;
                // The first number is the player and the rest are the cards, so an array of 14
                // numbers sorts 13 cards into the hand and adds 13 to dealtCards, the total
                // CheckCards compares against.
                S.gamePlayersCards[deal[0]] = [.. deal[1..].Order()];
                S.dealtCards += deal.Length - 1;
                return null;
            case GAME_STARTED:
                S.IsGameStarted = true;
                S.gamePlayerIndex = (int)content!;
                TakeBet();
                return null;
            case BOT_ADDED:
                var bot = int.Parse(((string[])content!)[0]);
                S.gamePlayers.Add(bot);
                _offline.Add(bot);
                // The deal starts from the delivered event, once the last missing seat is in the
                // master's own list.
                if (IsMaster && S.gamePlayers.Count >= Table.Seats)
                    StartGame(room);
                return null;
            case PUSH_CARD:
                PushCard((int)content!);
                return null;
            case PUSHED_CARD:
                return RemoteCard((int[])content!);
            case HIT_PLAYER:
                return Hit((int[])content!);
            case ROUND_COMPLETE:
                return RoundComplete((int)content!, room);
            case GAME_OVER:
                return GameOver((int[])content!);
            case PLAYER_FINISHED_FIRST:
                return Finished((int)content!, room);
            case SYCH_GAME_PLAYER_INDEX:
                // The position indexes gamePlayers directly elsewhere, so a value outside the list
                // is refused here.
                if ((int)content! < 0 || (int)content! >= S.gamePlayers.Count)
                    return "turn position outside the table";
                S.gamePlayerIndex = (int)content!;
                return null;
            case MULTIPLE_PLAYERS_FINISHED:
                return Multiple((int[])content!);
        }
        return "unknown";
    }

    /// <summary>
    /// Naming the same player twice in a row has no effect. Code that wants to name a player again
    /// must first set lastPlayedPlayer to NO_PLAYER, as ResetRule and RoundComplete do.
    /// </summary>
    private void PushCard(int id)
    {
        if (S.IsGameOver || id == S.lastPlayedPlayer || !S.gamePlayers.Contains(id))
            return;
        S.lastPlayedPlayer = id;
        if (id == Id)
            _playerTurn = true;
        else if (IsMaster && _offline.Contains(id))
        {
            BotMoves.Enqueue(id);
            _leading.Enqueue(S.thrownCards.Count == 0);
        }
    }

    /// <summary>
    /// Takes cards of other devices and of offline seats. The own card does not come this way: Play
    /// sends it to the others and records it locally. Nothing changes until the phase, the hand,
    /// the turn and the suit have all been checked.
    /// </summary>
    private string? RemoteCard(int[] content)
    {
        var (card, id) = (content[0], content[1]);
        if (!S.IsGameStarted || S.IsGameOver || S.isHitPlayer)
            return "no card may be played now";
        if (!S.Holds(id, card))
            return "that player does not hold the card";
        if (S.gamePlayers[S.gamePlayerIndex] != id)
            return "it is not that player's turn";
        if (!S.PlayableCards(id).Contains(card))
            return "the card does not follow suit";
        Record(card, id);
        return null;
    }

    /// <summary>
    /// Moves the card from hand to table and passes the turn on, wrapping at the end: from position
    /// 3 of 4, (3 + 1) % 4 gives 0. Callers have already made sure that the card is in the hand.
    /// </summary>
    private void Record(int card, int id)
    {
        S.gamePlayersCards[id].Remove(card);
        S.thrownCards.Add(new TableCard(card, id));
        S.gamePlayerIndex = (S.gamePlayerIndex + 1) % S.gamePlayers.Count;
        StartFlight(ref _cardFlight);
    }

    // The scene's flights share one timer: a flight started while one of its kind is under way makes one flight.
    private bool _cardFlight, _hitFlight;

    /// <summary>
    /// FlightsPending can be 0, 1 or 2 here: a second card during a card flight leaves it at 1, a
    /// hit beside a card flight makes it 2.
    /// </summary>
    private void StartFlight(ref bool flight)
    {
        flight = true;
        FlightsPending = (_cardFlight ? 1 : 0) + (_hitFlight ? 1 : 0);
    }

    /// <summary>
    /// The content is the collector followed by the table's cards in the order played; any
    /// difference from thrownCards refuses the hit. At least two cards are needed because the last
    /// two are compared below.
    /// </summary>
    private string? Hit(int[] content)
    {
        if (S.isHitPlayer)
            return "a hit is already being collected";
        var collector = content[0];
        if (!S.gamePlayers.Contains(collector) || S.thrownCards.Count < 2 || !content[1..].SequenceEqual(S.thrownCards.Select(t => t.Card)))
            return "the hit does not match the table";
        S.hitPlayerId = collector;
        S.isHitPlayer = true;
        var hitter = S.thrownCards[^1];
        S.playerMemory.TryAdd(hitter.Player, TableState.NewSuitMemory());
        S.playerMemory.TryAdd(collector, TableState.NewSuitMemory());
        // The last card broke suit, so its player is noted as lacking the suit of the card before
        // it, while the collector now surely holds the suit of that last card.
        S.playerMemory[hitter.Player][Deck.SuitOf(S.thrownCards[^2].Card)] = false;
        S.playerMemory[collector][Deck.SuitOf(hitter.Card)] = true;
        // The cards join the hand now but leave the table only in RoundComplete. The sort restores
        // the order the deal gave the hand.
        S.gamePlayersCards[collector].AddRange(content[1..]);
        S.gamePlayersCards[collector].Sort();
        StartFlight(ref _hitFlight);
        return null;
    }

    private string? RoundComplete(int leader, SimRoom room)
    {
        if (!S.IsGameStarted || !S.gamePlayers.Contains(leader))
            return "the leader is not in play";
        // The leader may be the player named last; without this reset the PUSH_CARD that follows
        // would be ignored.
        S.lastPlayedPlayer = NO_PLAYER;
        // After a hit the cards are in the collector's hand already, so only a round played out
        // goes to the discard. This must be read before isHitPlayer is cleared.
        if (!S.isHitPlayer)
            S.discardedCards.AddRange(S.thrownCards.Select(t => t.Card));
        S.isHitPlayer = false;
        S.gamePlayerIndex = S.gamePlayers.IndexOf(leader);
        S.thrownCards.Clear();
        // Each device watches its own hand. The lookup can fail because Finished removes the hand
        // of a player who is out.
        if (S.gamePlayersCards.TryGetValue(Id, out var mine) && mine.Count == 0 && !_userFinished && S.gamePlayers.Contains(Id))
        {
            _userFinished = true;
            var racing = S.gamePlayers.Count;
            // At a table of four with a bet of 500, the first to finish gets 1000, the second 500
            // and the third 250. With two players left, the finish also decides the match, so
            // GAME_OVER is raised instead of a plain finish.
            if (racing != 2)
            {
                room.RaiseAll(this, PLAYER_FINISHED_FIRST, Id);
                Pay(racing == 4 ? 2 * Table.Bet : Table.Bet);
                XpFor(racing == 4 ? XpTier.First : XpTier.Second);
            }
            else
            {
                // Stops further turns on this device at once. The own GAME_OVER is still applied
                // when delivered, because GameOver tests _resultsShown.
                S.IsGameOver = true;
                Pay(Table.Seats == 4 ? Table.Bet / 2 : 2 * Table.Bet);
                room.RaiseAll(this, GAME_OVER, new[] { Id, S.gamePlayers.First(p => p != Id) });
            }
        }
        // Offline seats cannot announce their own finish, so the master does it for them.
        if (IsMaster)
            foreach (var bot in _offline)
                if (S.gamePlayersCards.TryGetValue(bot, out var hand) && hand.Count == 0)
                    room.RaiseAll(this, PLAYER_FINISHED_FIRST, bot);
        return null;
    }

    /// <summary>
    /// The content names the finisher first and the last player second. At a table of four they
    /// earn the third and fourth tier; at a smaller one the tiers depend on whether anyone had
    /// finished before.
    /// </summary>
    private string? GameOver(int[] content)
    {
        var (a, b) = (content[0], content[1]);
        if (_resultsShown || a == b)
            return "the match is decided already";
        S.IsGameOver = true;
        if (a == Id || b == Id)
            XpFor(Table.Seats == 4 ? (a == Id ? XpTier.Third : XpTier.Fourth)
                : S.firstFinishedPlayer == 0 ? (a == Id ? XpTier.First : XpTier.Second) : (a == Id ? XpTier.Second : XpTier.Third));
        // The finisher is ranked before the last player, so the two take their places in that
        // order.
        Rank(a);
        Rank(b);
        if (b != Id)
            S.winPlayerIndex++;
        Results();
        return null;
    }

    /// <summary>
    /// Takes the player out of the seats and repairs the turn position, which counts along the
    /// shortened list.
    /// </summary>
    private string? Finished(int f, SimRoom room)
    {
        if (_resultsShown || !S.gamePlayers.Contains(f))
            return "that player is not in play";
        S.firstFinishedPlayer = f;
        Rank(f);
        var p = S.gamePlayers.IndexOf(f);
        S.gamePlayers.Remove(f);
        S.gamePlayersCards.Remove(f);
        if (f == Id)
            _playerTurn = false;
        // One player left means the match is decided, so the master announces the finisher and the
        // last player together.
        if (S.gamePlayers.Count == 1)
        {
            if (IsMaster)
                room.RaiseAll(this, MULTIPLE_PLAYERS_FINISHED, new[] { f, S.gamePlayers[0] });
            return null;
        }
        // A seat before the turn has gone, so everyone after it moved down one. In [A, B, C, D]
        // with C to move at 2, B leaving puts C at 1.
        if (p < S.gamePlayerIndex)
        {
            S.gamePlayerIndex--;
            if (IsMaster)
                room.RaiseAll(this, SYCH_GAME_PLAYER_INDEX, S.gamePlayerIndex);
        }
        else if (p == S.gamePlayerIndex)
        {
            // The next player slid into the freed position. If the last seat left, the position
            // wraps: 3 % 3 gives 0.
            S.gamePlayerIndex = p % S.gamePlayers.Count;
            S.lastPlayedPlayer = NO_PLAYER;
            if (IsMaster)
            {
                room.RaiseAll(this, SYCH_GAME_PLAYER_INDEX, S.gamePlayerIndex);
                // With cards still on the table no turn is named here; AfterCard or AfterHit does
                // that when the flight ends.
                if (S.thrownCards.Count == 0)
                    room.RaiseAll(this, PUSH_CARD, S.gamePlayers[S.gamePlayerIndex]);
            }
        }
        return null;
    }

    private string? Multiple(int[] content)
    {
        if (_resultsShown)
            return "the match is decided already";
        S.IsGameOver = true;
        // A finisher who went through RoundComplete has had the XP there, which _userFinished
        // shows.
        if (content[0] == Id && !_userFinished)
            XpFor(XpTier.First);
        if (content[1] == Id)
            XpFor(XpTier.Third);
        // Only the last player still needs a place; the finisher was ranked in Finished.
        Rank(content[1]);
        Results();
        return null;
    }

    /// <summary>
    /// The first place given stands, so ranking a player again neither moves them nor uses up a
    /// place.
    /// </summary>
    private void Rank(int id)
    {
        if (!S.ranks.ContainsKey(id))
            S.ranks[id] = S.winPlayerIndex++;
    }

    private void Results()
    {
        _resultsShown = true;
        S.gamePlayersCards.Clear();
        S.playerMemory.Clear();
    }

    /// <summary>
    /// With both kinds under way the card flight ends first, so a hit is settled only after the
    /// card that caused it has landed.
    /// </summary>
    public override void FlightEnded(SimRoom room)
    {
        var card = _cardFlight;
        if (card)
            _cardFlight = false;
        else
            _hitFlight = false;
        FlightsPending = (_cardFlight ? 1 : 0) + (_hitFlight ? 1 : 0);
        if (card)
            AfterCard(room);
        else
            AfterHit(room);
    }

    /// <summary>
    /// Works out what the landed cards mean. Every device runs it, but the raises are the master's,
    /// and the others wait for the events.
    /// </summary>
    private void AfterCard(SimRoom room)
    {
        var t = S.thrownCards;
        if (t.Count >= 2)
        {
            // Two neighbouring cards of different suits make a hit. The collector goes first in
            // the content, then the table's cards, as Hit expects them.
            if (Deck.SuitOf(t[^1].Card) != Deck.SuitOf(t[^2].Card))
            {
                if (IsMaster)
                    room.RaiseAll(this, HIT_PLAYER, new[] { TrickRules.Collector(t.Select(x => (x.Card, x.Player)).ToList()) }.Concat(t.Select(x => x.Card)).ToArray());
                return;
            }
            if (S.EveryonePlayed)
            {
                if (IsMaster)
                {
                    var leader = TrickRules.Leader(t.Select(x => (x.Card, x.Player)).ToList(), S.HasCards, _ => false);
                    // If no leader is found, the player of the highest card closes the round and
                    // no turn is named. The strict comparison keeps the earlier card on a tie.
                    room.RaiseAll(this, ROUND_COMPLETE, leader ?? t.Aggregate((a, b) => Deck.ValueOf(b.Card) > Deck.ValueOf(a.Card) ? b : a).Player);
                    if (leader != null)
                        room.RaiseAll(this, PUSH_CARD, leader.Value);
                }
                return;
            }
            ResetRule();
            if (IsMaster && S.gamePlayers.Count > 0)
                room.RaiseAll(this, PUSH_CARD, S.gamePlayers[S.gamePlayerIndex]);
            return;
        }
        // A hit being collected takes precedence over naming the next turn.
        if (S.isHitPlayer)
        {
            AfterHit(room);
            return;
        }
        if (IsMaster && !S.IsGameOver && S.gamePlayers.Count > 0)
        {
            ResetRule();
            room.RaiseAll(this, PUSH_CARD, S.gamePlayers[S.gamePlayerIndex]);
        }
    }

    private void AfterHit(SimRoom room)
    {
        {
            // The collector may have left the seats since the hit was applied; the player at the
            // turn position then takes the lead.
            if (!S.gamePlayers.Contains(S.hitPlayerId) && S.gamePlayers.Count > 0)
                S.hitPlayerId = S.gamePlayers[S.gamePlayerIndex];
            if (IsMaster)
            {
                // ROUND_COMPLETE has to come first: it ends the hit and clears the last named
                // player, so the turn named next is accepted.
                room.RaiseAll(this, ROUND_COMPLETE, S.hitPlayerId);
                room.RaiseAll(this, PUSH_CARD, S.hitPlayerId);
            }
        }
    }

    /// <summary>
    /// Clears the last named player only when that same player is due again, which PushCard would
    /// otherwise ignore.
    /// </summary>
    private void ResetRule()
    {
        if (S.gamePlayers.Count > 0 && S.lastPlayedPlayer == S.gamePlayers[S.gamePlayerIndex])
            S.lastPlayedPlayer = NO_PLAYER;
    }

    public override bool MayPlay => _playerTurn && !S.IsGameOver && FlightsPending == 0 && S.HasCards(Id);

    public override void Play(SimRoom room, bool automatic)
    {
        var hand = S.gamePlayersCards[Id];
        var legal = S.PlayableCards(Id);
        // An automatic move leaves the choice to BotRules, with the led card or null; otherwise
        // any legal card is drawn at random.
        var card = automatic ? BotRules.AutoMoveCard(hand, S.thrownCards.Count > 0 ? S.thrownCards[0].Card : null) : legal[room.Random.Next(legal.Count)];
        _playerTurn = false;
        // Sent to the others only, because Record applies the card here at once and a second copy
        // would be refused.
        room.RaiseOthers(this, PUSHED_CARD, new[] { card, Id });
        Record(card, Id);
    }

    public override void BotMove(SimRoom room)
    {
        // Both queues are emptied together, even for a move that is then dropped, or later moves
        // would be paired with the wrong flag.
        var id = BotMoves.Dequeue();
        var leading = _leading.Dequeue();
        // The table may have changed since the turn was named. The move is dropped if the seat is
        // no longer due or if an empty table has filled, or the reverse.
        if (S.IsGameOver || S.gamePlayers.Count == 0 || S.gamePlayers[S.gamePlayerIndex] != id || S.isHitPlayer || !S.HasCards(id)
            || leading != (S.thrownCards.Count == 0))
            return;
        var hand = S.gamePlayersCards[id];
        var card = leading
            ? BotRules.getRandomCardOnline(hand, id, S.gamePlayers, S.gamePlayersCards, S.playerMemory, room.Random)
            : BotRules.getSpecificCardOnline(hand, id, S.thrownCards[0].Card, S.gamePlayers, S.playerMemory);
        // Unlike the own card, a bot's card is applied on the master too only when the event is
        // delivered.
        room.RaiseAll(this, PUSHED_CARD, new[] { card, id });
    }

    public override string Digest => TableDigest.Of(S);
    public override bool IsOver => S.IsGameOver;
    public override int Waiting => 0;
    public override IReadOnlyDictionary<int, int> Ranks => S.ranks;
    public override bool IsOffline(int id) => _offline.Contains(id);
}
