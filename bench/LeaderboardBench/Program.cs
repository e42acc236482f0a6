/*
 * Measures a leaderboard store's speed, or fills a SQLite file with demo rows when the first
 * argument is "seed". Otherwise Run takes each chosen store through the same steps: initialise,
 * bulk load, time the lists and rank lookups for three time windows, then time saves. Saves come
 * last because they change the rows the read timings depend on. The local functions share the
 * record count, the sample count and one starting time, and Time's measurements go to Report for
 * printing.
 */
using System.Diagnostics;
using Brindlecap.Leaderboard.Service;
using Brindlecap.Leaderboard.Service.Storage;
using LeaderboardBench;

// Leaderboard store benchmark: saves per second, top-100 list latency, own-rank latency at the top, middle and
// bottom of the ordering, on SQLite and (with --postgres CONNECTION) on PostgreSQL. Also "seed" for demo rows.
var command = args.FirstOrDefault() ?? "run";
// Gives the argument right after the first occurrence of the name, or null when the name is absent
// or comes last.
string? Arg(string name) => args.SkipWhile(a => a != name).Skip(1).FirstOrDefault();
// Taken once, so the generated save times and the seven-day window are measured from the same
// moment.
var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

if (command == "seed")
{
    var path = Arg("--sqlite") ?? throw new ArgumentException("seed needs --sqlite FILE");
    using var store = new SqliteScoreStore(path);
    store.Initialise();
    string[] names = ["Mara", "Otto", "Ines", "Kwame", "Lena", "Tomasz", "Yuki", "Sven", "Amara", "Rafael", "Noor", "Pavel", "Chloe", "Dmitri",
        "Aiko", "Bruno", "Zara", "Felix", "Hana", "Emil", "Priya", "Jonas", "Leila", "Marco", "Nadia", "Oskar", "Rosa", "Samir", "Tilda", "Umar"];
    var r = new Random(7);
    // Goes through the names twice; the second pass adds an initial to tell them apart, so i = 30
    // gives "Mara E.".
    for (var i = 0; i < names.Length * 2; i++)
    {
        // Ages rotate through under two hours, 1 to 5 days and 10 to 39 days, so the shorter
        // windows show fewer players than the all-time list.
        var ago = i % 3 == 0 ? r.Next(1, 120) * 60_000L : i % 3 == 1 ? r.Next(1, 6) * 86_400_000L : r.Next(10, 40) * 86_400_000L;
        store.Save(new StoredScore(BulkLoad.Table, "demo" + i, names[i % names.Length] + (i >= names.Length ? " " + (char)('A' + i % 26) + "." : ""),
            r.Next(2, 400) * 25, "brindlecap", $$"""{"coins":"{{r.Next(1000, 90000)}}", "avatar":"{{(i % 5 == 4 ? -1 : i % 10)}}", "levels":"4"}""", now - ago));
    }
    if (Arg("--me") is { } me)
        store.Save(new StoredScore(BulkLoad.Table, me, Arg("--me-name") ?? "You", 4200, "brindlecap", """{"coins":"12000", "avatar":"-1", "levels":"7"}""", now - 60_000));
    Console.WriteLine($"Seeded {names.Length * 2} records into {path}");
    return 0;
}

var records = int.Parse(Arg("--records") ?? "1000000");
var samples = int.Parse(Arg("--samples") ?? "400");
// A new folder for each run means the SQLite load starts from an empty database.
var folder = Directory.CreateTempSubdirectory("brindlecap-lb-bench-").FullName;
try
{
    var sqlite = Path.Combine(folder, "bench.db");
    if (!args.Contains("--skip-sqlite"))
        Run("SQLite", new SqliteScoreStore(sqlite), s => BulkLoad.Sqlite(sqlite, BulkLoad.Records(records, now)),
        () => new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={sqlite}"));
    if (Arg("--postgres") is { } pg)
        Run("PostgreSQL", new PostgresScoreStore(pg), _ => BulkLoad.Postgres(pg, BulkLoad.Records(records, now)), () => new Npgsql.NpgsqlConnection(pg));
    else
        Console.WriteLine("PostgreSQL: skipped (pass --postgres CONNECTION_STRING)");
}
finally
{
    Directory.Delete(folder, true);
}
return 0;

void Run(string name, IScoreStore store, Action<IScoreStore> load, Func<System.Data.Common.DbConnection> connect)
{
    // Disposes the store when Run ends, before the outer finally deletes the folder holding its
    // file.
    using var _ = store;
    store.Initialise();
    // Records are generated lazily, so this time includes making them, writing the counts and
    // gathering statistics, but not Initialise.
    var clock = Stopwatch.StartNew();
    load(store);
    Console.WriteLine($"## {name}: {records:N0} records loaded in {clock.Elapsed.TotalSeconds:F1} s; {MachineLoad()}");
    // Midnight UTC, whatever the machine's time zone.
    var today = new DateTimeOffset(DateTimeOffset.UtcNow.UtcDateTime.Date, TimeSpan.Zero).ToUnixTimeMilliseconds();
    var week = now - 7 * 86_400_000L;
    foreach (var (mode, since) in new (string, long?)[] { ("alltime", null), ("today", today), ("last7days", week) })
    {
        // Asks for a single row because only the window's total is wanted here.
        var total = store.List(BulkLoad.Table, since, 0, 1, true).Total;
        Report($"{mode}: top-100 list ({total:N0} in window)", Time(samples, _ => store.List(BulkLoad.Table, since, 0, 100, true)));
        // With 1,000,000 records in the window, the middle page starts at 499,950 and the bottom
        // one at 999,900; windows under 100 records would go negative, which the Math.Max below
        // stops at 0.
        foreach (var (group, from) in new[] { ("top", 0L), ("middle", total / 2 - 50), ("bottom", total - 100) })
        {
            var ids = store.List(BulkLoad.Table, since, Math.Max(0, from), 100, true).Scores.Select(s => s.Score.PlayerId).ToArray();
            // Samples cycle through the page's players, so 400 samples over 100 ids look each one
            // up four times.
            Report($"{mode}: own rank, {group}", Time(samples, i => store.Find(BulkLoad.Table, ids[i % ids.Length], since)));
            // PlainCount has no time condition, so it is comparable only with the all-time rank.
            if (since == null && group != "top")
            {
                // The records are fetched beforehand to keep these lookups out of the timing.
                var players = ids.Select(id => store.Find(BulkLoad.Table, id, null)!.Score).ToArray();
                // Capped at 60 samples, since each call counts all the records ahead; each also
                // opens a connection, which is part of the time.
                Report($"{mode}: plain count of the records ahead (the plan the band counts replace), {group}",
                    Time(Math.Min(samples, 60), i => PlainCount(connect, players[i % players.Length])));
            }
        }
    }
    Saves(name, store, 1, 5000);
    Saves(name, store, 8, 20000);
    Console.WriteLine($"{name} done; {MachineLoad()}");
}

// Other work on the machine moves the p99 figures; print the load beside them.
static string MachineLoad() =>
    File.Exists("/proc/loadavg") ? "load average " + string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) + $" on {Environment.ProcessorCount} cores" : "";

void Saves(string name, IScoreStore store, int threads, int count)
{
    var clock = Stopwatch.StartNew();
    Parallel.For(0, threads, new ParallelOptions { MaxDegreeOfParallelism = threads }, t =>
    {
        // Random is not thread-safe, so each worker has its own, with its own seed to keep the
        // workers from drawing the same players.
        var r = new Random(100 + t);
        // Integer division: 20,000 saves over 8 threads is 2,500 each. Counts should divide
        // evenly, because the printed rate uses the full count.
        for (var i = 0; i < count / threads; i++)
        {
            // Half raise an existing player's points, half are new players.
            var id = i % 2 == 0 ? "p" + r.Next(records).ToString("D7") : $"new{t}-{i}";
            store.Save(new StoredScore(BulkLoad.Table, id, "Saver", r.Next(0, 3_000_000), "brindlecap", "{}", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));
        }
    });
    Console.WriteLine($"{name}: {count / clock.Elapsed.TotalSeconds:N0} saves/s ({threads} thread{(threads > 1 ? "s" : "")}, {count:N0} saves, one transaction each)");
}

// Counts the records ordered before this one: more points first, then the earlier save, then the
// smaller player id. The leader gets 0, so a rank is this count plus one.
static long PlainCount(Func<System.Data.Common.DbConnection> connect, StoredScore s)
{
    using var c = connect();
    c.Open();
    using var cmd = c.CreateCommand();
    cmd.CommandText = """
        SELECT COUNT(*) FROM scores WHERE tbl = @t
          AND (points > @p OR (points = @p AND (saved_at < @at OR (saved_at = @at AND playerid < @id))))
        """;
    // Parameters are made through the provider-neutral base classes, so the same code serves both
    // databases.
    foreach (var (k, v) in new (string, object)[] { ("t", s.Table), ("p", s.Points), ("at", s.SavedAt), ("id", s.PlayerId) })
    {
        var p = cmd.CreateParameter();
        p.ParameterName = "@" + k;
        p.Value = v;
        cmd.Parameters.Add(p);
    }
    return Convert.ToInt64(cmd.ExecuteScalar());
}

// Up to 20 untimed calls run first, so one-off costs such as compilation and cold caches weigh
// less on the figures.
static List<double> Time(int n, Action<int> action)
{
    for (var i = 0; i < Math.Min(20, n); i++)
        action(i);
    var times = new List<double>(n);
    for (var i = 0; i < n; i++)
    {
        var start = Stopwatch.GetTimestamp();
        action(i);
        times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
    }
    return times;
}

// Sorts the caller's list in place and needs at least one sample.
static void Report(string what, List<double> ms)
{
    ms.Sort();
    // Picks a measured value without interpolating: of 400 samples, p50 is index 200 and p99 index
    // 396; of 60, p99 is index 59, the slowest.
    double P(double q) => ms[Math.Min(ms.Count - 1, (int)(q * ms.Count))];
    Console.WriteLine($"{what}: p50 {P(0.5):F2} ms, p99 {P(0.99):F2} ms");
}
