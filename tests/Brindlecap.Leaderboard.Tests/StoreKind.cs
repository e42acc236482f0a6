/*
 * Gives a test a store of its own and the service options that point at it. The factory methods
 * choose the backend, the constructor creates the folder or schema, Options turns it into
 * settings, and Dispose removes it. After construction, whichever of _folder and _schema is not
 * null tells the backend. A service built from the options has to be disposed before this object,
 * which takes the data away.
 */
using Brindlecap.Leaderboard.Service;
using Npgsql;

namespace Brindlecap.Leaderboard.Tests;

/// <summary>
/// Where a test's service keeps its records: a fresh SQLite file, or a fresh schema on the PostgreSQL server
/// named by BRINDLECAP_TEST_POSTGRES (CI sets it; without it the PostgreSQL tests are skipped and say why).
/// </summary>
internal sealed class StoreKind : IDisposable
{
    public const string PostgresVariable = "BRINDLECAP_TEST_POSTGRES";

    private readonly string? _folder;
    private readonly string? _schema;
    private readonly string? _server;

    private StoreKind(bool postgres)
    {
        if (!postgres)
        {
            _folder = Directory.CreateTempSubdirectory("brindlecap-lb-").FullName;
            return;
        }
        _server = Environment.GetEnvironmentVariable(PostgresVariable);
        // Skip.If throws, so the constructor ends here before a schema exists; the calling test
        // needs a Skippable attribute to count as skipped instead of failed.
        Skip.If(string.IsNullOrWhiteSpace(_server),
            $"No PostgreSQL server: set {PostgresVariable} to a connection string (.ci/run installs and starts one)");
        // The name goes into the SQL unquoted, and the leading letter keeps it a valid identifier
        // when the GUID starts with a digit.
        _schema = "t" + Guid.NewGuid().ToString("N");
        using var c = new NpgsqlConnection(_server);
        c.Open();
        using var cmd = new NpgsqlCommand($"CREATE SCHEMA {_schema}", c);
        cmd.ExecuteNonQuery();
    }

    public static StoreKind Sqlite() => new(false);

    public static StoreKind Postgres() => new(true);

    public static StoreKind Of(string kind) => kind == "postgres" ? Postgres() : Sqlite();

    public LeaderboardServiceOptions Options() => new()
    {
        PublicKey = WireFormatTests.PublicKey,
        PrivateKey = WireFormatTests.PrivateKey,
        Port = 0,
        RequestsPerSecond = 0,
        DatabasePath = _folder == null ? "" : Path.Combine(_folder, "leaderboard.db"),
        ConnectionString = _schema == null ? null : new NpgsqlConnectionStringBuilder(_server) { SearchPath = _schema }.ToString(),
    };

    public void Dispose()
    {
        if (_folder != null)
        {
            // A folder that cannot be deleted, for instance because a file in it is still open,
            // must not fail the test.
            try
            {
                Directory.Delete(_folder, true);
            }
            catch (IOException)
            {
            }
        }
        if (_schema != null)
        {
            using var c = new NpgsqlConnection(_server);
            c.Open();
            using var cmd = new NpgsqlCommand($"DROP SCHEMA {_schema} CASCADE", c);
            cmd.ExecuteNonQuery();
        }
    }
}
