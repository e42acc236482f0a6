using System.Data;
using System.Data.Common;

namespace Brindlecap.Leaderboard.Service.Storage;

/// <summary>
/// The records in SQL, the same statements for SQLite and PostgreSQL; every value goes in as a parameter.
/// </summary>
/// <remarks>
/// Ranking: the index (tbl, points DESC, saved_at, playerid) serves lists and the counts inside one band, and
/// the maintained band counts of <see cref="RankBuckets"/> (all time and per day), updated in the save's own
/// transaction, turn a rank into small sums and one count over a 64-point band instead of a count of every record above.
/// </remarks>
public abstract class SqlScoreStore : IScoreStore
{
    private const string Columns = "playerid, playername, points, source, fields, saved_at";

    /// <summary>Per table, the day before which old coarse and fine day counts were last dropped by this store.</summary>
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, long> _pruned = new(StringComparer.Ordinal);

    protected abstract DbConnection Open();

    /// <summary>The schema statements, each safe to run again.</summary>
    protected virtual IEnumerable<string> Schema =>
    [
        """
        CREATE TABLE IF NOT EXISTS scores (
            tbl TEXT NOT NULL, playerid TEXT NOT NULL, playername TEXT NOT NULL, points BIGINT NOT NULL,
            source TEXT NOT NULL, fields TEXT NOT NULL, saved_at BIGINT NOT NULL, PRIMARY KEY (tbl, playerid))
        """,
        "CREATE INDEX IF NOT EXISTS scores_rank ON scores (tbl, points DESC, saved_at, playerid)",
        // Covering, so a count over part of a day reads the index alone.
        "CREATE INDEX IF NOT EXISTS scores_recent ON scores (tbl, saved_at, points, playerid)",
        """
        CREATE TABLE IF NOT EXISTS score_bands (
            tbl TEXT NOT NULL, shift INTEGER NOT NULL, band BIGINT NOT NULL, n BIGINT NOT NULL, PRIMARY KEY (tbl, shift, band))
        """,
        """
        CREATE TABLE IF NOT EXISTS score_day_bands (
            tbl TEXT NOT NULL, shift INTEGER NOT NULL, band BIGINT NOT NULL, day BIGINT NOT NULL, n BIGINT NOT NULL,
            PRIMARY KEY (tbl, shift, band, day))
        """,
    ];

    /// <summary>A window with at most this many records is listed by sorting it, rather than by walking the points index past every older record.</summary>
    private const long SmallWindow = 50_000;

    /// <summary>What locks the player's row for the rest of the transaction ("FOR UPDATE" where the database has it).</summary>
    protected virtual string LockRow => "";

    public virtual void Initialise()
    {
        using var c = Open();
        foreach (var statement in Schema)
            Execute(c, null, statement);
    }

    public bool Save(StoredScore s)
    {
        using var c = Open();
        using var tx = c.BeginTransaction();
        while (true)
        {
            long? old = null;
            long? oldAt = null;
            using (var find = Command(c, tx, $"SELECT points, saved_at FROM scores WHERE tbl = @t AND playerid = @id {LockRow}", ("t", s.Table), ("id", s.PlayerId)))
            using (var r = find.ExecuteReader())
            {
                if (r.Read())
                    (old, oldAt) = (r.GetInt64(0), r.GetInt64(1));
            }
            if (old is { } stored && s.Points < stored)
                return false;
            if (old == null)
            {
                var inserted = Execute(c, tx,
                    $"INSERT INTO scores (tbl, {Columns}) VALUES (@t, @id, @name, @p, @src, @f, @at) ON CONFLICT (tbl, playerid) DO NOTHING",
                    Values(s));
                // Another save of the same player got in first: read it again under its lock.
                if (inserted == 0)
                    continue;
            }
            else
            {
                Execute(c, tx,
                    "UPDATE scores SET playername = @name, points = @p, source = @src, fields = @f, saved_at = @at WHERE tbl = @t AND playerid = @id",
                    Values(s));
            }
            var counts = new List<(string, (string, object)[])>();
            foreach (var (shift, band, delta) in RankBuckets.Changes(old, s.Points))
                counts.Add(("INSERT INTO score_bands (tbl, shift, band, n) VALUES (@t, @s, @b, @d) ON CONFLICT (tbl, shift, band) DO UPDATE SET n = score_bands.n + excluded.n",
                    [("t", s.Table), ("s", shift), ("b", band), ("d", (long)delta)]));
            var today = RankBuckets.Day(s.SavedAt);
            var keep = today - RankBuckets.KeepDays;
            foreach (var (day, shift, band, delta) in RankBuckets.DayChanges(oldAt is { } at ? RankBuckets.Day(at) : null, old, today, s.Points))
            {
                if (shift != RankBuckets.ExactShift && day < keep)
                    continue;
                counts.Add(("INSERT INTO score_day_bands (tbl, shift, band, day, n) VALUES (@t, @s, @b, @day, @d) ON CONFLICT (tbl, shift, band, day) DO UPDATE SET n = score_day_bands.n + excluded.n",
                    [("t", s.Table), ("s", shift), ("b", band), ("day", day), ("d", (long)delta)]));
            }
            if (_pruned.TryGetValue(s.Table, out var pruned) is false || pruned < keep)
            {
                counts.Add(("DELETE FROM score_day_bands WHERE tbl = @t AND shift <> @x AND day < @keep",
                    [("t", s.Table), ("x", RankBuckets.ExactShift), ("keep", keep)]));
                _pruned[s.Table] = keep;
            }
            ExecuteAll(c, tx, counts);
            tx.Commit();
            return true;
        }
    }

    public (IReadOnlyList<RankedScore> Scores, long Total) List(string table, long? since, long offset, int limit, bool highest)
    {
        using var c = Open();
        var total = since == null
            ? Scalar(c, "SELECT COALESCE(SUM(n), 0) FROM score_bands WHERE tbl = @t AND shift = @s", ("t", table), ("s", RankBuckets.CoarseShift))
            : WindowTotal(c, table, since.Value);
        var window = since == null ? "" : " AND saved_at >= @since";
        // "+points" keeps the points index out of a small window's ordering, so only the window's own rows are read.
        var points = since != null && total <= SmallWindow ? "+points" : "points";
        var order = highest ? points + " DESC, saved_at, playerid" : points + ", saved_at, playerid";
        var scores = new List<RankedScore>();
        using (var cmd = Command(c, null, $"SELECT {Columns} FROM scores WHERE tbl = @t{window} ORDER BY {order} LIMIT @limit OFFSET @offset",
                   ("t", table), ("since", since ?? 0L), ("limit", (long)limit), ("offset", offset)))
        using (var r = cmd.ExecuteReader())
        {
            var rank = offset;
            while (r.Read())
                scores.Add(new RankedScore(Read(table, r), rank++));
        }
        return (scores, total);
    }

    public RankedScore? Find(string table, string playerId, long? since)
    {
        using var c = Open();
        StoredScore? score = null;
        using (var cmd = Command(c, null, $"SELECT {Columns} FROM scores WHERE tbl = @t AND playerid = @id", ("t", table), ("id", playerId)))
        using (var r = cmd.ExecuteReader())
        {
            if (r.Read())
                score = Read(table, r);
        }
        if (score == null || (since is { } from && score.SavedAt < from))
            return null;
        return new RankedScore(score, since == null ? AllTimeRank(c, score) : WindowRank(c, score, since.Value));
    }

    /// <summary>Records ahead of the player: whole bands above from the counts, then only the ties of the player's own day from the index.</summary>
    private static long AllTimeRank(DbConnection c, StoredScore s) => Scalar(c,
        """
        SELECT (SELECT COALESCE(SUM(n), 0) FROM score_bands WHERE tbl = @t AND shift = @cs AND band > @cb)
             + (SELECT COALESCE(SUM(n), 0) FROM score_bands WHERE tbl = @t AND shift = @fs AND band > @fb AND band <= @fl)
             + (SELECT COALESCE(SUM(n), 0) FROM score_bands WHERE tbl = @t AND shift = @xs AND band > @p AND band <= @pl)
             + (SELECT COALESCE(SUM(n), 0) FROM score_day_bands WHERE tbl = @t AND shift = @xs AND band = @p AND day < @day)
             + (SELECT COUNT(*) FROM scores WHERE tbl = @t AND points = @p AND saved_at >= @dayStart
                  AND (saved_at < @at OR (saved_at = @at AND playerid < @id)))
        """,
        [.. BandValues(s), ("day", RankBuckets.Day(s.SavedAt)), ("dayStart", RankBuckets.Day(s.SavedAt) * RankBuckets.DayMs)]);

    private static (string, object)[] BandValues(StoredScore s) =>
    [
        ("t", s.Table), ("cs", RankBuckets.CoarseShift), ("cb", RankBuckets.Coarse(s.Points)), ("fs", RankBuckets.FineShift),
        ("fb", RankBuckets.Fine(s.Points)), ("fl", RankBuckets.FineLast(s.Points)), ("xs", RankBuckets.ExactShift), ("p", s.Points),
        ("pl", RankBuckets.PointsLast(s.Points)), ("at", s.SavedAt), ("id", s.PlayerId),
    ];

    /// <summary>
    /// Records ahead of the player in a window: the day counts of the whole days in it, the index over the ties of
    /// the player's own day, and an index count over the part-day the window starts in.
    /// </summary>
    private static long WindowRank(DbConnection c, StoredScore s, long since)
    {
        var (fullDay, fullFrom) = FullDays(since);
        var day = RankBuckets.Day(s.SavedAt);
        return Scalar(c,
            """
            SELECT (SELECT COALESCE(SUM(n), 0) FROM score_day_bands WHERE tbl = @t AND shift = @cs AND band > @cb AND day >= @full_day)
                 + (SELECT COALESCE(SUM(n), 0) FROM score_day_bands WHERE tbl = @t AND shift = @fs AND band > @fb AND band <= @fl AND day >= @full_day)
                 + (SELECT COALESCE(SUM(n), 0) FROM score_day_bands WHERE tbl = @t AND shift = @xs AND band > @p AND band <= @pl AND day >= @full_day)
                 + (SELECT COALESCE(SUM(n), 0) FROM score_day_bands WHERE tbl = @t AND shift = @xs AND band = @p AND day >= @full_day AND day < @day)
                 + (SELECT COUNT(*) FROM scores WHERE tbl = @t AND points = @p AND saved_at >= @tie_from
                      AND (saved_at < @at OR (saved_at = @at AND playerid < @id)))
                 + (SELECT COUNT(*) FROM scores WHERE tbl = @t AND saved_at >= @since AND saved_at < @full
                      AND (points > @p OR (points = @p AND (saved_at < @at OR (saved_at = @at AND playerid < @id)))))
            """,
            [.. BandValues(s), ("full_day", fullDay), ("full", fullFrom), ("since", since), ("day", day),
                ("tie_from", Math.Max(day * RankBuckets.DayMs, fullFrom))]);
    }

    /// <summary>Records last saved at or after <paramref name="since"/>: whole days from the day counts, the part-day from the index.</summary>
    private static long WindowTotal(DbConnection c, string table, long since)
    {
        var (fullDay, fullFrom) = FullDays(since);
        return Scalar(c,
            """
            SELECT (SELECT COALESCE(SUM(n), 0) FROM score_day_bands WHERE tbl = @t AND shift = @cs AND day >= @day)
                 + (SELECT COUNT(*) FROM scores WHERE tbl = @t AND saved_at >= @since AND saved_at < @full)
            """,
            ("t", table), ("day", fullDay), ("cs", RankBuckets.CoarseShift), ("since", since), ("full", fullFrom));
    }

    /// <summary>The first whole day of a window and its start in Unix ms (the window's own start when it begins at midnight).</summary>
    private static (long Day, long From) FullDays(long since)
    {
        var day = RankBuckets.Day(since);
        if (day * RankBuckets.DayMs != since)
            day++;
        return (day, day * RankBuckets.DayMs);
    }

    private static StoredScore Read(string table, DbDataReader r) =>
        new(table, r.GetString(0), r.GetString(1), r.GetInt64(2), r.GetString(3), r.GetString(4), r.GetInt64(5));

    private static (string, object)[] Values(StoredScore s) =>
        [("t", s.Table), ("id", s.PlayerId), ("name", s.PlayerName), ("p", s.Points), ("src", s.Source), ("f", s.FieldsJson), ("at", s.SavedAt)];

    private static long Scalar(DbConnection c, string sql, params (string, object)[] values)
    {
        using var cmd = Command(c, null, sql, values);
        return Convert.ToInt64(cmd.ExecuteScalar() ?? 0L, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Runs the statements in one round trip where the database takes batches, else one by one.</summary>
    private static void ExecuteAll(DbConnection c, DbTransaction tx, List<(string Sql, (string, object)[] Values)> statements)
    {
        if (!c.CanCreateBatch)
        {
            foreach (var (sql, values) in statements)
                Execute(c, tx, sql, values);
            return;
        }
        using var batch = c.CreateBatch();
        batch.Transaction = tx;
        foreach (var (sql, values) in statements)
        {
            var command = batch.CreateBatchCommand();
            command.CommandText = sql;
            foreach (var (name, value) in values)
            {
                var p = command.CreateParameter();
                p.ParameterName = "@" + name;
                p.Value = value;
                p.DbType = value is string ? DbType.String : value is int ? DbType.Int32 : DbType.Int64;
                command.Parameters.Add(p);
            }
            batch.BatchCommands.Add(command);
        }
        batch.ExecuteNonQuery();
    }

    protected static int Execute(DbConnection c, DbTransaction? tx, string sql, params (string, object)[] values)
    {
        using var cmd = Command(c, tx, sql, values);
        return cmd.ExecuteNonQuery();
    }

    private static DbCommand Command(DbConnection c, DbTransaction? tx, string sql, params (string Name, object Value)[] values)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (name, value) in values)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = "@" + name;
            p.Value = value;
            p.DbType = value is string ? DbType.String : value is int ? DbType.Int32 : DbType.Int64;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    public abstract void Dispose();
}
