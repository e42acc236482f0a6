using System.Data.Common;
using Npgsql;

namespace Brindlecap.Leaderboard.Service.Storage;

/// <summary>Records in PostgreSQL; a save locks its player's row so concurrent saves of one player queue up.</summary>
public sealed class PostgresScoreStore(string connectionString) : SqlScoreStore
{
    private readonly NpgsqlDataSource _source = NpgsqlDataSource.Create(connectionString);

    protected override string LockRow => "FOR UPDATE";

    public override void Initialise()
    {
        using var c = Open();
        // Two services starting on one database at once would race on CREATE ... IF NOT EXISTS; the lock serialises them.
        using var tx = c.BeginTransaction();
        Execute(c, tx, "SELECT pg_advisory_xact_lock(7305117)");
        foreach (var statement in Schema)
            Execute(c, tx, statement);
        tx.Commit();
    }

    protected override DbConnection Open() => _source.OpenConnection();

    public override void Dispose() => _source.Dispose();
}
