using System.Diagnostics;
using System.Globalization;
using Brindlecap.Automation;
using Brindlecap.Game.menu;
using Brindlecap.Game.table;

namespace TableSoak;

/// <summary>
/// One match at one soak table: its people arrive one after another, faults are injected before the deal and at
/// random moments of the match, and the table is judged when every device has finished or gone.
/// </summary>
internal sealed class SoakMatch
{
    private readonly SoakSettings _settings;
    private readonly SoakTally _tally;
    private readonly Random _random;
    private readonly string _name;
    private readonly bool _private;
    private readonly int _people;
    private readonly List<SoakInjection> _injections;
    private readonly List<string> _injectionsDone = [];
    private readonly List<TableDevice> _devices = [];
    private readonly List<TableDevice> _live = [];
    private readonly Dictionary<TableDevice, Watch> _watch = [];
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly int _seed;
    private bool _arrived;
    private bool _startAsked;
    private double _startAskedAt;
    private bool _listChanged;
    private string? _stuck;

    public SoakMatch(SoakSettings settings, SoakTally tally, int table, int round)
    {
        _settings = settings;
        _tally = tally;
        _seed = settings.Seed + table * 10_000 + round;
        _random = new Random(_seed);
        _name = $"t{table}r{round}";
        _private = _random.Next(settings.PrivateEvery) == 0;
        _people = _private ? 2 + _random.Next(3) : 1 + _random.Next(4);
        _injections = Injections();
    }

    // Per device: the events seen so far, when the last one came, and what became of its player.
    private sealed class Watch
    {
        public int Events;
        public int EventsAtDeal = -1;
        public double LastEventAt;
        public bool Left;
        public bool Dropped;
        public double DroppedAt;
        public bool Settled;
        public bool Reconnecting;
        public bool Reconnected;
        public string? Room;
        public string? Digest;
    }

    // Up to two faults among the people: leaving or losing the network, the master or another, before the deal or in the match.
    private List<SoakInjection> Injections()
    {
        var list = new List<SoakInjection>();
        var count = _random.Next(3);
        for (var k = 0; k < count; k++)
        {
            var fault = _people == 1 || _random.Next(2) == 0 ? SoakFault.Drop : SoakFault.Leave;
            var master = _random.Next(3) == 0;
            // A private table is started by its creator, so before the deal only its friends go.
            var before = _random.Next(4) == 0 && (!_private || (!master && _people - list.Count(i => i.BeforeGame) > 2));
            list.Add(new SoakInjection(fault, master, before, before ? 0 : _random.Next(120)));
        }
        return list;
    }

    public void Run()
    {
        Interlocked.Increment(ref _private ? ref _tally.Private : ref _tally.Public);
        try
        {
            var limit = TimeSpan.FromSeconds(_settings.MatchLimitSeconds);
            while (!Tick())
            {
                _listChanged = false;
                if (!TableDevices.RunUntil(_live, () => _listChanged || Tick(), limit - _clock.Elapsed) && !_listChanged)
                {
                    _stuck ??= $"the match ran past {_settings.MatchLimitSeconds} s";
                    break;
                }
            }
            Judge();
        }
        finally
        {
            foreach (var d in _live)
                d.Dispose();
        }
    }

    private TableDevice Add(int i, GameMode mode, string? code)
    {
        var device = new TableDevice(new TableDeviceOptions
        {
            Name = $"{_name}d{i}",
            Port = _settings.Port,
            Mode = mode,
            Code = code,
            Version = "soak-" + _name,
            Seed = _seed * 10 + i,
            TurnTime = _settings.TurnTime,
            // No lonely-master timer fills the table while its people are still on their way: game time here runs far
            // ahead of the connections, and a late arrival would sit down at a table of its own.
            LonelyWait = 600,
            Timings = new TableTimings { botMoveDelayMin = 0.3f, botMoveDelayMax = 0.6f, botStepMin = 1, botStepMax = 2, startButtonShowTime = 600, dealStep = 0.01f },
        });
        _devices.Add(device);
        _live.Add(device);
        _watch[device] = new Watch { LastEventAt = Now };
        _listChanged = true;
        return device;
    }

    private double Now => _clock.Elapsed.TotalSeconds;

    private TableDevice Creator => _devices[0];

    // The people still at the table the match began at: neither gone nor cut off.
    private IEnumerable<TableDevice> Seated => _devices.Where(d => _watch[d] is { Left: false, Dropped: false });

    /// <summary>One look at the table between two frames: arrivals, faults, the start, stuck devices; true once the match is over.</summary>
    private bool Tick()
    {
        var now = Now;
        foreach (var d in _live)
        {
            var w = _watch[d];
            var count = d.Log.Entries.Count;
            if (count != w.Events)
                (w.Events, w.LastEventAt) = (count, now);
            if (w.EventsAtDeal < 0 && d.Table?.IsGameStarted == true)
                w.EventsAtDeal = count;
            if (w.Dropped && d.Table is { } t)
            {
                if (t.isPlayerDisconnectedFromServer)
                    w.Reconnecting = true;
                else if (w.Reconnecting && !w.Reconnected && d.Network.InRoom)
                {
                    w.Reconnected = true;
                    Interlocked.Increment(ref _tally.Reconnected);
                }
            }
        }
        if (!_arrived && !(_arrived = Arrive()))
            return false;
        if (!_startAsked)
            return AskStart(now);
        Inject();
        return Settle(now);
    }

    // People arrive one at a time, so the first one's room is the one the others are matched into.
    private bool Arrive()
    {
        if (_devices.Count == 0)
        {
            Add(0, _private ? GameMode.CREATE_ROOM : GameMode.MULTIPLAYER, null);
            return false;
        }
        if (!_devices[^1].Network.InRoom || Creator.Network.PlayerList.Count < _devices.Count)
            return false;
        if (_devices.Count < _people)
        {
            var code = _private ? Creator.Table!.roomId.ToString(CultureInfo.InvariantCulture) : null;
            Add(_devices.Count, _private ? GameMode.JOIN_ROOM : GameMode.MULTIPLAYER, code);
            return false;
        }
        return true;
    }

    // The faults due before the deal, then the start once every one of them has reached the others.
    private bool AskStart(double now)
    {
        foreach (var i in _injections.Where(i => i.BeforeGame).ToList())
        {
            _injections.Remove(i);
            if (Target(i) is { } d)
                Apply(i, d, now);
        }
        var seated = Seated.ToList();
        if (seated.Count == 0)
            return Settle(now);
        if (!seated.TrueForAll(d => d.Network.InRoom && d.Network.PlayerList.Count == seated.Count))
            return false;
        var master = seated.Find(d => d.Network.IsMasterClient);
        if (master?.Table is not { } table)
            return false;
        if (_private)
            table.PlayWithFriends();
        else
            table.launchOfflineGame();
        _startAsked = true;
        _startAskedAt = now;
        return false;
    }

    // A fault in the match fires once its target has applied that many events since the deal.
    private void Inject()
    {
        foreach (var i in _injections.ToList())
        {
            if (Target(i) is not { } d)
            {
                _injections.Remove(i);
                continue;
            }
            var w = _watch[d];
            if (w.EventsAtDeal < 0 || w.Events - w.EventsAtDeal < i.AfterEvents)
                continue;
            _injections.Remove(i);
            if (d.Table is { IsGameOver: false })
                Apply(i, d, Now);
        }
    }

    private TableDevice? Target(SoakInjection i)
    {
        var seated = Seated.ToList();
        var master = seated.Find(d => d.Network.IsMasterClient);
        if (i.Master)
            return master;
        var others = seated.Where(d => d != master).ToList();
        return others.Count == 0 ? null : others[_random.Next(others.Count)];
    }

    private void Apply(SoakInjection i, TableDevice d, double now)
    {
        var w = _watch[d];
        var isMaster = d.Network.IsMasterClient;
        _injectionsDone.Add($"{i} on {(isMaster ? "the master" : d.Options.Name)}");
        if (i.BeforeGame)
            Interlocked.Increment(ref _tally.BeforeGame);
        if (i.Fault == SoakFault.Leave)
        {
            Interlocked.Increment(ref isMaster ? ref _tally.MasterLeaves : ref _tally.Leaves);
            w.Left = w.Settled = true;
            _live.Remove(d);
            d.Dispose();
            _listChanged = true;
            return;
        }
        Interlocked.Increment(ref isMaster ? ref _tally.MasterDrops : ref _tally.Drops);
        w.Dropped = true;
        w.DroppedAt = now;
        d.Network.DropConnection();
    }

    // Every device is done when its results are open or its player is gone; a device still at a table whose match is not
    // over and that has heard nothing for three turn times is stuck.
    private bool Settle(double now)
    {
        var stuckAfter = 3 * _settings.TurnTime;
        foreach (var d in _live)
        {
            var w = _watch[d];
            if (w.Settled)
                continue;
            var t = d.Table;
            if (t is { ResultsShown: true })
            {
                w.Settled = true;
                w.Room = d.Network.CurrentRoom?.Name;
                w.Digest = t.Model.Digest;
                continue;
            }
            if (w.Dropped && (t == null || t.ReconnectFailed || t.noInternetPanel.activeSelf || t.gameEndedPanel?.activeSelf == true))
            {
                w.Settled = true;
                Interlocked.Increment(ref _tally.ReconnectsRefused);
                continue;
            }
            if (t == null)
                continue;
            // A reconnect that never gets through leaves its waiting message up and the table tries nothing more.
            if (w.Dropped && t.isPlayerDisconnectedFromServer && now - w.DroppedAt > stuckAfter)
            {
                w.Settled = true;
                Interlocked.Increment(ref _tally.ReconnectsWaiting);
                continue;
            }
            var waitingSince = Math.Max(w.LastEventAt, _startAskedAt);
            if (t.isPlayerDisconnectedFromServer)
                waitingSince = Math.Max(waitingSince, w.DroppedAt);
            if (now - waitingSince > stuckAfter)
            {
                _stuck ??= $"{d.Options.Name} at the table, {now - w.LastEventAt:0} s since its last event; "
                    + string.Join(" | ", _live.Select(Describe));
                return true;
            }
        }
        return _live.TrueForAll(d => _watch[d].Settled);
    }

    private string Describe(TableDevice d)
    {
        var t = d.Table;
        var w = _watch[d];
        return t == null
            ? $"{d.Options.Name}: no table"
            : $"{d.Options.Name} id {t.joinedPlayerId} room {d.Network.CurrentRoom?.Name} of {d.Network.PlayerList.Count}{(d.Network.IsMasterClient ? " master" : "")}"
              + $"{(w.Dropped ? " dropped" : "")}{(t.isPlayerDisconnectedFromServer ? " reconnecting" : "")} started {t.IsGameStarted} over {t.IsGameOver} results {t.ResultsShown} "
              + $"seats [{string.Join(",", t.gamePlayers)}] offline [{string.Join(",", t.offlinePlayers.Select(p => p.ID))}] turn {t.isPlayerTurn} flying {t.IsFlying} dealt {t.isCardDistributed} hand {t.playerCards.Count} shown {t.instantiatedCards.Count(n => !n.IsDestroyed)} legal {(t.IsGameStarted && !t.IsGameOver && t.gamePlayers.Contains(t.joinedPlayerId) ? t.PlayableCards().Count : -1)} waiting {t.Model.WaitingCount} "
              + $"events {w.Events}, last {d.Log.Entries.LastOrDefault()?.Json}";
    }

    private void Judge()
    {
        foreach (var d in _devices)
        {
            if (d.World.Errors.Count > 0)
            {
                Interlocked.Increment(ref _tally.Errors);
                _tally.Fault($"{_name} {d.Options.Name}: {d.World.Errors.Count} errors, first {d.World.Errors[0]}");
            }
        }
        if (_devices.Exists(d => _watch[d].EventsAtDeal >= 0))
            Interlocked.Increment(ref _tally.Started);
        else
            Interlocked.Increment(ref _tally.Unstarted);
        var table = $"{_name} {(_private ? "private" : "public")} {_people} people [{string.Join("; ", _injectionsDone)}]";
        if (_stuck != null)
        {
            Interlocked.Increment(ref _tally.Stuck);
            _tally.Fault($"stuck {table}: {_stuck}");
            return;
        }
        var rooms = _devices.Select(d => _watch[d]).Where(w => w.Digest != null).GroupBy(w => w.Room).ToList();
        var split = rooms.Where(r => r.Select(w => w.Digest).Distinct().Count() > 1).ToList();
        foreach (var r in split)
        {
            Interlocked.Increment(ref _tally.Desyncs);
            _tally.Fault($"desync {table} room {r.Key}: {string.Join(" ", r.Select(w => w.Digest))}");
        }
        if (rooms.Count > 0)
            Interlocked.Increment(ref _tally.Finished);
    }
}
