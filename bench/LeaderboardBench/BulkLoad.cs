/*
 * Generates repeatable score records and writes them straight into the tables of a SQLite or
 * PostgreSQL store, without going through its saves. Sqlite and Postgres each pull the records one
 * at a time, insert the row and let Count add it to two in-memory tallies; when the records run
 * out, WriteBands turns the tallies into count rows through a delegate that runs SQL on the
 * loader's own connection. The tables must already exist and hold no rows that collide, since the
 * inserts are plain ones. Both loaders end by refreshing the planner's statistics.
 */
using Brindlecap.Leaderboard.Service.Storage;
using Microsoft.Data.Sqlite;
using Npgsql;
using NpgsqlTypes;

namespace LeaderboardBench;

/// <summary>Fills a fresh store with generated records faster than one save at a time, band counts included.</summary>
internal static class BulkLoad
{
    /// <summary>
    /// WriteBands files the counts under this name while the rows carry their own Table, so records
    /// handed to a loader must use this name for the two to match.
    /// </summary>
    public const string Table = "highscores";

    /// <summary>XP-like points: multiples of 25, most players low, a long tail up high; saves spread over 60 days.</summary>
    public static IEnumerable<StoredScore> Records(int count, long now, int seed = 42)
    {
        // With a fixed seed the same count gives the same players, points and fields on each run;
        // adding or reordering draws below changes every record after the first.
        var r = new Random(seed);
        for (var i = 0; i < count; i++)
        {
            // Box-Muller turns two uniform draws into one normal value; 1 - NextDouble() is never
            // zero, so the logarithm stays finite.
            var normal = Math.Sqrt(-2 * Math.Log(1 - r.NextDouble())) * Math.Cos(2 * Math.PI * r.NextDouble());
            // A normal value of 0 gives e^6.5, about 665, rounded to 675; a value of 1 gives about
            // 3294, rounded to 3300. The cap is itself a multiple of 25.
            var points = (long)Math.Min(2_000_000, Math.Round(Math.Exp(6.5 + 1.6 * normal) / 25) * 25);
            var avatar = r.Next(-1, 10);
            // The index is padded to seven digits, as in p0000042; the benchmark's save test
            // builds ids in the same form to hit existing players.
            yield return new StoredScore(Table, "p" + i.ToString("D7"), "Player " + i, points, "brindlecap",
                $$"""{"coins":"{{r.Next(0, 200000)}}", "avatar":"{{avatar}}", "levels":"5"}""", now - (long)(r.NextDouble() * 60 * 86_400_000L));
        }
    }

    public static void Sqlite(string path, IEnumerable<StoredScore> records)
    {
        using var c = new SqliteConnection($"Data Source={path}");
        c.Open();
        // One transaction holds the rows and their counts, so a failed load leaves neither, and no
        // commit is paid per row.
        using var tx = c.BeginTransaction();
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "INSERT INTO scores (tbl, playerid, playername, points, source, fields, saved_at) VALUES (@t, @id, @n, @p, @s, @f, @at)";
        // The command is reused for every row, and the array order must match the tuple assigned
        // in the loop; positions 3 and 6, points and saved_at, are switched to integers.
        var ps = new[] { "@t", "@id", "@n", "@p", "@s", "@f", "@at" }.Select(n => cmd.Parameters.Add(n, SqliteType.Text)).ToArray();
        ps[3].SqliteType = SqliteType.Integer;
        ps[6].SqliteType = SqliteType.Integer;
        var bands = new Dictionary<(int, long), long>();
        var days = new Dictionary<(long, int, long), long>();
        foreach (var s in records)
        {
            (ps[0].Value, ps[1].Value, ps[2].Value, ps[3].Value, ps[4].Value, ps[5].Value, ps[6].Value) =
                (s.Table, s.PlayerId, s.PlayerName, s.Points, s.Source, s.FieldsJson, s.SavedAt);
            cmd.ExecuteNonQuery();
            Count(bands, days, s);
        }
        // Runs after the loop because a band's count is final only once the last record is
        // tallied.
        WriteBands(bands, days, (sql, values) =>
        {
            using var band = c.CreateCommand();
            band.Transaction = tx;
            band.CommandText = sql;
            foreach (var (name, value) in values)
                band.Parameters.AddWithValue("@" + name, value);
            return band.ExecuteNonQuery();
        });
        tx.Commit();
        // Statistics are gathered after the commit, so query plans are chosen for the full table.
        using var analyse = c.CreateCommand();
        analyse.CommandText = "ANALYZE";
        analyse.ExecuteNonQuery();
    }

    public static void Postgres(string connection, IEnumerable<StoredScore> records)
    {
        using var c = new NpgsqlConnection(connection);
        c.Open();
        var bands = new Dictionary<(int, long), long>();
        var days = new Dictionary<(long, int, long), long>();
        // The import occupies the connection, so its block must close before the count rows can be
        // sent on it.
        using (var copy = c.BeginBinaryImport("COPY scores (tbl, playerid, playername, points, source, fields, saved_at) FROM STDIN (FORMAT BINARY)"))
        {
            foreach (var s in records)
            {
                copy.StartRow();
                copy.Write(s.Table, NpgsqlDbType.Text);
                copy.Write(s.PlayerId, NpgsqlDbType.Text);
                copy.Write(s.PlayerName, NpgsqlDbType.Text);
                copy.Write(s.Points, NpgsqlDbType.Bigint);
                copy.Write(s.Source, NpgsqlDbType.Text);
                copy.Write(s.FieldsJson, NpgsqlDbType.Text);
                copy.Write(s.SavedAt, NpgsqlDbType.Bigint);
                Count(bands, days, s);
            }
            // Disposing the importer without this call cancels the copy and no row is kept.
            copy.Complete();
        }
        WriteBands(bands, days, (sql, values) =>
        {
            using var cmd = new NpgsqlCommand(sql, c);
            foreach (var (name, value) in values)
                cmd.Parameters.AddWithValue(name, value);
            return cmd.ExecuteNonQuery();
        });
        // VACUUM cannot run inside a transaction block, so these commands run on their own; table
        // names cannot be parameters, hence the joined text.
        foreach (var table in new[] { "scores", "score_bands", "score_day_bands" })
        {
            using var analyse = new NpgsqlCommand("VACUUM ANALYZE " + table, c);
            analyse.ExecuteNonQuery();
        }
    }

    /// <summary>
    /// Passing null for the old points, and for the old day, treats each record as a player's
    /// first, so changes only add to the tallies and no player may appear twice.
    /// </summary>
    private static void Count(Dictionary<(int, long), long> bands, Dictionary<(long, int, long), long> days, StoredScore s)
    {
        foreach (var (shift, band, delta) in RankBuckets.Changes(null, s.Points))
            bands[(shift, band)] = bands.GetValueOrDefault((shift, band)) + delta;
        // As a save does: coarse and fine day counts only for the days a window can still reach.
        var keep = RankBuckets.Day(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()) - RankBuckets.KeepDays;
        // Counts at ExactShift are kept for every day, however old; those at other shifts are
        // dropped for days before keep.
        foreach (var (day, shift, band, delta) in RankBuckets.DayChanges(null, null, RankBuckets.Day(s.SavedAt), s.Points))
            if (shift == RankBuckets.ExactShift || day >= keep)
                days[(day, shift, band)] = days.GetValueOrDefault((day, shift, band)) + delta;
    }

    /// <summary>
    /// Values are named without a prefix and each loader's delegate binds them its own way. The
    /// dictionary keys are unique, so each band gets exactly one insert.
    /// </summary>
    private static void WriteBands(Dictionary<(int, long), long> bands, Dictionary<(long, int, long), long> days, Func<string, (string, object)[], int> execute)
    {
        foreach (var ((shift, band), n) in bands)
            execute("INSERT INTO score_bands (tbl, shift, band, n) VALUES (@t, @s, @b, @n)", [("t", Table), ("s", shift), ("b", band), ("n", n)]);
        foreach (var ((day, shift, band), n) in days)
            execute("INSERT INTO score_day_bands (tbl, day, shift, band, n) VALUES (@t, @d, @s, @b, @n)", [("t", Table), ("d", day), ("s", shift), ("b", band), ("n", n)]);
    }
}
