namespace Brindlecap.RoomServer.Core;

/// <summary>Why the server closed a connection; sent as the one byte of the disconnect data.</summary>
public enum DropReason : byte
{
    /// <summary>Too many malformed packets.</summary>
    Malformed = 1,
    /// <summary>Sent far beyond the rate limit.</summary>
    Flooding = 2,
    /// <summary>The server is shutting down.</summary>
    ServerShutdown = 3,
    /// <summary>The connection request was not valid.</summary>
    BadHandshake = 4,
    /// <summary>The server holds as many connections as it may.</summary>
    ServerFull = 5,
}
