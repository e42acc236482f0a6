using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

/// <summary>The moment of the match at which the master's process is killed.</summary>
/// <remarks><see cref="ServerRestart"/> kills the room server instead, mid-round, and starts it again on its port.</remarks>
internal enum Moment { BeforeDeal, AfterDeal, OwnTurn, OtherTurn, MidHit, AfterFinish, ServerRestart }

/// <summary>What one killed master left behind at its table.</summary>
internal sealed record KillResult(string Table, Moment Moment, int Seed, bool Reached, string KilledAt, IReadOnlyList<int> ExitCodes,
    bool Agree, bool DepartureSeen, bool CoinsSettled, int Dropped, string Notes, TimeSpan KillToEnd)
{
    public bool Passed => Reached && ExitCodes.All(c => c == 0) && Agree && DepartureSeen && CoinsSettled && Dropped == 0;
}

/// <summary>
/// One table of four separate game processes at a room server process: the master's process is killed with SIGKILL at
/// the chosen moment, and the other three must finish the match, agree on every event and its digest, settle their
/// coins and show the departure as the table shows it.
/// </summary>
internal sealed class KillRun(string root, string table, Moment moment, int seed)
{
    private const int Seats = 4;
    private const int Bet = 500;
    private static readonly TimeSpan EndLimit = TimeSpan.FromMinutes(6);
    private readonly string _dir = Path.Combine(root, $"{table}-{moment}-{seed}");
    private readonly List<ChildProcess> _games = [];
    private readonly List<string> _notes = [];

    private ChildProcess? _server;

    private bool Private => table == "private";

    private static int Listening(ChildProcess server)
    {
        var line = server.WaitForLine(l => l.StartsWith("listening ", StringComparison.Ordinal), 60)
            ?? throw new InvalidOperationException("the room server did not start: " + string.Join(" | ", server.Lines));
        return int.Parse(line[(line.LastIndexOf(':') + 1)..], CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The room server killed mid-round and started again on its port: every device reconnects and, the old room being
    /// gone with the server, plays its match on in a room of its own with every other seat as a bot.
    /// </summary>
    private KillResult RestartServer(int port)
    {
        var devices = new List<ChildProcess>();
        var ids = new List<int>();
        for (var k = 0; k < Seats; k++)
        {
            devices.Add(Start(k, port, ["--mode", "public"]));
            ids.Add(SeatedAs(devices[^1]));
        }
        var log = new DeviceLog(Path.Combine(_dir, "d0.jsonl"));
        var deadline = DateTime.UtcNow + EndLimit;
        while (DateTime.UtcNow < deadline && !log.Read().Any(e => DeviceLog.State(e).GetProperty("thrownCards").GetArrayLength() >= 2))
            Thread.Sleep(5);
        _server!.Kill();
        var killedAt = $"line {log.Read().Count - 1} of d0, mid-round";
        _server.Dispose();
        _server = ChildProcess.Server(_dir, port);
        Listening(_server);
        var watch = Stopwatch.StartNew();
        foreach (var d in devices)
            if (!d.WaitForExit(EndLimit - watch.Elapsed))
                _notes.Add($"{d.Name} still running after {EndLimit.TotalMinutes} min");
        var killToEnd = watch.Elapsed;
        var exits = devices.Select(d => d.HasExited ? d.ExitCode : -1).ToList();
        var logs = Enumerable.Range(0, Seats).Select(k => new DeviceLog(Path.Combine(_dir, $"d{k}.jsonl")).Read()).ToList();
        // Each device goes on alone, so each one's match is its own: it must end, with every seat ranked.
        var ended = logs.All(l => l.Count > 0 && DeviceLog.State(l[^1]).GetProperty("over").GetBoolean()
            && DeviceLog.State(l[^1]).GetProperty("ranks").EnumerateObject().Count() == Seats);
        if (!ended)
            _notes.Add("a device's match did not end with every seat ranked");
        // Seen in each one's output: the lost connection (then "Reconnecting. Please wait..." is on its screen), and a second
        // room, of its own, that it is master of and plays on in with every other seat as a bot.
        var rejoined = devices.Select((d, k) => d.Lines.Any(l => l.Contains("Disconnected from the room server", StringComparison.Ordinal))
            && d.Lines.Count(l => l.StartsWith("Entered room ", StringComparison.Ordinal)) == 2
            && d.Lines.Last(l => l.StartsWith("Entered room ", StringComparison.Ordinal)).EndsWith("(master)", StringComparison.Ordinal)
            && DeviceLog.State(logs[k][^1]).GetProperty("offline").GetArrayLength() >= Seats - 1).ToList();
        if (!rejoined.All(r => r))
            _notes.Add("not back in a room of its own: " + string.Join(",", rejoined.Select((r, k) => r ? "" : $"d{k}").Where(n => n.Length > 0)));
        return Result(true, killedAt, exits, ended, rejoined.All(r => r), CoinsSettled(logs, devices), logs.Sum(l => l.Count(e => e.TryGetProperty("dropped", out _))), killToEnd);
    }

    public KillResult Run()
    {
        Directory.CreateDirectory(_dir);
        _server = ChildProcess.Server(_dir, 0);
        var port = Listening(_server);
        try
        {
            return moment == Moment.ServerRestart ? RestartServer(port) : Play(port);
        }
        finally
        {
            _server.Dispose();
            foreach (var g in _games)
            {
                File.WriteAllLines(Path.Combine(_dir, g.Name + ".out"), g.Lines);
                g.Dispose();
            }
        }
    }

    private KillResult Play(int port)
    {
        var master = Start(0, port, Private ? ["--mode", "create", "--start-when", Seats.ToString(CultureInfo.InvariantCulture)] : ["--mode", "public"]);
        var code = Private ? master.WaitForLine(l => l.StartsWith("Private table code: ", StringComparison.Ordinal), 60)?[^4..] : null;
        var masterId = SeatedAs(master);
        var others = new List<ChildProcess>();
        for (var k = 1; k < Seats; k++)
        {
            if (k == Seats - 1 && moment == Moment.BeforeDeal)
            {
                // Three people wait for the fourth: the master goes now, before anyone is dealt a card.
                master.Kill();
                _notes.Add("killed with 3 of 4 seated");
            }
            var other = Start(k, port, Private ? ["--mode", "join", "--code", code!] : ["--mode", "public"]);
            SeatedAs(other);
            others.Add(other);
        }
        var log = new DeviceLog(Path.Combine(_dir, "d0.jsonl"));
        var killedAt = moment == Moment.BeforeDeal ? "3 of 4 seated, no deal" : WatchAndKill(master, log, masterId);
        if (killedAt is null)
            return Result(false, "the moment never came", [], false, false, false, 0, TimeSpan.Zero);
        var watch = Stopwatch.StartNew();
        foreach (var o in others)
            if (!o.WaitForExit(EndLimit - watch.Elapsed))
                _notes.Add($"{o.Name} still running after {EndLimit.TotalMinutes} min");
        var killToEnd = watch.Elapsed;
        var exits = others.Select(o => o.HasExited ? o.ExitCode : -1).ToList();
        var logs = Enumerable.Range(1, Seats - 1).Select(k => new DeviceLog(Path.Combine(_dir, $"d{k}.jsonl")).Read()).ToList();
        return Result(true, killedAt, exits, Agree(logs), DepartureSeen(logs, masterId), CoinsSettled(logs, others), logs.Sum(l => l.Count(e => e.TryGetProperty("dropped", out _))), killToEnd);
    }

    private ChildProcess Start(int k, int port, string[] mode)
    {
        var name = $"d{k}";
        // Seeded devices play a random legal card; a master that is to finish before the end plays the automatic move.
        string[] play = k == 0 && moment == Moment.AfterFinish ? [] : ["--seed", (seed * 10 + k).ToString(CultureInfo.InvariantCulture)];
        var game = ChildProcess.Game(name,
        [
            "--headless", "--autoplay", "table", "--real-time", .. mode,
            "--server", $"127.0.0.1:{port}", "--device", name,
            .. play,
            "--log", Path.Combine(_dir, name + ".jsonl"), "--data-dir", Path.Combine(_dir, "data" + k), "--bot-delay", "1",
            "--set", $"LevelManager:photonVersion=kill-{table}-{moment}-{seed}",
            "--set", $"LevelManager:maxPlayer={Seats}", "--set", $"LevelManager:gameBet={Bet}",
            // Nobody is handed bots while the people are still starting up.
            "--set", "LevelManager:offlineGameStartTime=600", "--set", "LevelManager:turnTime=30",
        ], _dir);
        _games.Add(game);
        return game;
    }

    private int SeatedAs(ChildProcess game)
    {
        var line = game.WaitForLine(l => l.StartsWith("Entered room ", StringComparison.Ordinal), 90)
            ?? throw new InvalidOperationException($"{game.Name} never sat down: {string.Join(" | ", game.Lines.TakeLast(5))}");
        var words = line.Split(' ');
        return int.Parse(words[5], CultureInfo.InvariantCulture);
    }

    /// <summary>Follows the master's own log and kills it at the first line of the moment; null when the match ended first.</summary>
    private string? WatchAndKill(ChildProcess master, DeviceLog log, int id)
    {
        var deadline = DateTime.UtcNow + EndLimit;
        var seen = 0;
        while (DateTime.UtcNow < deadline && !master.HasExited)
        {
            var lines = log.Read();
            for (; seen < lines.Count; seen++)
            {
                if (!IsMoment(lines[seen], id))
                    continue;
                master.Kill();
                var e = lines[seen];
                // How many lines the master had written by then shows how close to the moment the kill came.
                return $"line {seen} of {lines.Count}: {DeviceLog.Code(e)} {e.GetProperty("content").GetRawText()}";
            }
            Thread.Sleep(5);
        }
        return null;
    }

    private bool IsMoment(JsonElement e, int id)
    {
        var state = DeviceLog.State(e);
        if (state.GetProperty("over").GetBoolean() || e.TryGetProperty("dropped", out _))
            return false;
        var code = DeviceLog.Code(e);
        var named = code == 102 ? e.GetProperty("content").GetInt32() : 0;
        var thrown = state.GetProperty("thrownCards").GetArrayLength();
        return moment switch
        {
            Moment.AfterDeal => code == 104,
            // Past the first round, so the turn is an ordinary one and not the opening of the match.
            Moment.OwnTurn => code == 102 && named == id && thrown > 0,
            Moment.OtherTurn => code == 102 && named != id && thrown > 0,
            Moment.MidHit => code == 105,
            Moment.AfterFinish => state.GetProperty("ranks").TryGetProperty(id.ToString(CultureInfo.InvariantCulture), out _),
            _ => false,
        };
    }

    // Every survivor saw the same match from its deal to its end: the same events, in the same order, with the same
    // digests. A device leaves once its results show, so a finisher's announcement after the end may reach only some.
    private bool Agree(List<List<JsonElement>> logs)
    {
        var matches = logs.Select(l => l.SkipWhile(e => DeviceLog.Code(e) != 104 || !DeviceLog.State(e).GetProperty("started").GetBoolean())
            .TakeUntil(e => DeviceLog.State(e).GetProperty("over").GetBoolean())
            .Where(e => DeviceLog.Code(e) != 111).Select(DeviceLog.Comparable).ToList()).ToList();
        if (logs.Any(l => l.Count == 0) || logs.Select(l => l[^1].GetProperty("digest").GetString()).Distinct().Count() != 1)
        {
            _notes.Add("the survivors' last digests differ");
            return false;
        }
        var ok = matches.All(m => m.Count > 0 && m.SequenceEqual(matches[0]));
        var over = logs.All(l => l.Count > 0 && DeviceLog.State(l[^1]).GetProperty("over").GetBoolean());
        if (!ok)
            _notes.Add("lines after the deal differ: " + string.Join("/", matches.Select(m => m.Count)));
        if (!over)
            _notes.Add("a survivor's last line is not the match's end");
        return ok && over;
    }

    // How the table shows a leaver: at a private table its seat is marked and it is ranked; at a public one its seat
    // carries on as a bot (in the offline seats, its cards played by the new master), or before the deal it is unseated.
    private bool DepartureSeen(List<List<JsonElement>> logs, int leaver)
    {
        var ok = true;
        foreach (var l in logs)
        {
            if (l.Count == 0)
                return false;
            var last = DeviceLog.State(l[^1]);
            var dealt = DeviceLog.State(l.First(e => DeviceLog.Code(e) == 104));
            bool seen;
            if (moment == Moment.BeforeDeal)
                seen = !DeviceLog.Contains(dealt.GetProperty("gamePlayers"), leaver);
            else if (Private)
                seen = DeviceLog.Contains(last.GetProperty("marked"), leaver) && last.GetProperty("ranks").TryGetProperty($"{leaver}", out _);
            // A player who had already finished has no seat left to play: it keeps its place, and nothing changes at the seat.
            else if (moment == Moment.AfterFinish)
                seen = last.GetProperty("ranks").TryGetProperty($"{leaver}", out _) && !DeviceLog.Contains(last.GetProperty("gamePlayers"), leaver);
            else
                seen = DeviceLog.Contains(last.GetProperty("offline"), leaver);
            ok &= seen;
        }
        if (!ok)
            _notes.Add("a survivor does not show the departure");
        return ok;
    }

    // A public match pays by rank (four seats, the bet 500): 1st 10500, 2nd 10000, 3rd 9750, 4th 9500; a private one pays nothing.
    private bool CoinsSettled(List<List<JsonElement>> logs, List<ChildProcess> survivors)
    {
        var ok = true;
        for (var k = 0; k < logs.Count; k++)
        {
            if (logs[k].Count == 0)
                return false;
            var id = SeatedAs(survivors[k]);
            var last = DeviceLog.State(logs[k][^1]);
            var coins = last.GetProperty("coins").GetInt32();
            var rank = last.GetProperty("ranks").TryGetProperty($"{id}", out var r) ? r.GetInt32() : 0;
            var expected = Private ? 10000 : rank switch { 1 => 10500, 2 => 10000, 3 => 9750, 4 => 9500, _ => -1 };
            if (coins != expected)
            {
                ok = false;
                _notes.Add($"{survivors[k].Name} (player {id}) ranked {rank} has {coins} coins, expected {expected}");
            }
        }
        return ok;
    }

    private KillResult Result(bool reached, string killedAt, List<int> exits, bool agree, bool seen, bool coins, int dropped, TimeSpan end) =>
        new(table, moment, seed, reached, killedAt, exits, agree, seen, coins, dropped, string.Join("; ", _notes), end);
}
