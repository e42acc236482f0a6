namespace Brindlecap.Leaderboard.Service;

/// <summary>How a leaderboard service runs: its game keys, where it listens, where it stores, and its limits.</summary>
/// <remarks>There is no built-in key: a service without both keys refuses to start.</remarks>
public sealed class LeaderboardServiceOptions
{
    /// <summary>The game's public key (sent in every URL and body).</summary>
    public string PublicKey { get; set; } = "";

    /// <summary>The shared secret every request digest is made with; never logged.</summary>
    public string PrivateKey { get; set; } = "";

    public string ListenAddress { get; set; } = "127.0.0.1";

    /// <summary>0 lets the system pick a free port.</summary>
    public int Port { get; set; } = 5058;

    /// <summary>PostgreSQL connection string; when set, records live there instead of SQLite.</summary>
    public string? ConnectionString { get; set; }

    /// <summary>The SQLite database file used when no connection string is set.</summary>
    public string DatabasePath { get; set; } = "leaderboard.db";

    /// <summary>Largest request body accepted, in bytes; a record is well under 1 KB.</summary>
    public long MaxBodyBytes { get; set; } = 64 * 1024;

    /// <summary>Requests per second each client address may make on average; 0 turns the limit off.</summary>
    public int RequestsPerSecond { get; set; } = 20;

    /// <summary>Requests a client address may make at once before the average applies.</summary>
    public int RequestBurst { get; set; } = 60;

    /// <summary>A PKCS#12 certificate to serve HTTPS with directly; empty serves plain HTTP (loopback or behind a TLS proxy).</summary>
    public string? CertificatePath { get; set; }

    public string? CertificatePassword { get; set; }

    /// <summary>The most records one list answer carries.</summary>
    public const int MaxPerPage = 100;

    /// <summary>Records per page when a list names none.</summary>
    public const int DefaultPerPage = 20;

    /// <summary>The longest "table" or "playerid" a save may name, in characters.</summary>
    public const int MaxKeyLength = 256;
}
