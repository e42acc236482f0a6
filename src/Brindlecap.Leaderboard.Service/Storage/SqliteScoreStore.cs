/*
 * Gives the shared SQL store its SQLite connections; Initialise must run before the first save or
 * query, because it creates the folder and tables.
 */
using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Brindlecap.Leaderboard.Service.Storage;

/// <summary>Records in one SQLite file, in WAL mode so lists and ranks read while a save writes.</summary>
public sealed class SqliteScoreStore(string path) : SqlScoreStore
{
    private readonly string _connectionString = new SqliteConnectionStringBuilder
    {
        DataSource = path,
        Mode = SqliteOpenMode.ReadWriteCreate,
        Pooling = true,
        DefaultTimeout = 30,
    }.ToString();

    public string Path { get; } = path;

    public override void Initialise()
    {
        var folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path));
        // SQLite creates a missing file but not a missing folder.
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        // WAL mode persists in the database file, so later connections inherit it.
        using (var c = Open())
            Execute(c, null, "PRAGMA journal_mode = WAL");
        base.Initialise();
    }

    protected override DbConnection Open()
    {
        var c = new SqliteConnection(_connectionString);
        c.Open();
        using var cmd = c.CreateCommand();
        // Unlike the journal mode, this setting lasts only for the connection, so each Open
        // repeats it.
        cmd.CommandText = "PRAGMA synchronous = NORMAL";
        cmd.ExecuteNonQuery();
        return c;
    }

    public override void Dispose()
    {
        // Pools are keyed by connection string, so an unopened connection is enough to name the
        // pool to clear.
        using var c = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(c);
    }
}
