namespace Brindlecap.Rooms;

/// <summary>Why the connection to the room server ended.</summary>
public enum DisconnectCause
{
    /// <summary>This client called <see cref="RoomNetwork.Disconnect"/>.</summary>
    DisconnectByClient,
    /// <summary>The server could not be reached at all.</summary>
    ConnectFailed,
    /// <summary>Nothing was heard from the server within the disconnect timeout.</summary>
    Timeout,
    /// <summary>The server refused the connection (bad version of the protocol, or full).</summary>
    Rejected,
    /// <summary>The server closed the connection (shutdown).</summary>
    ServerShutdown,
    /// <summary>The server dropped this client for breaking its limits.</summary>
    Kicked,
    /// <summary>The window stayed minimised longer than the background timeout.</summary>
    BackgroundTimeout,
    /// <summary>The server closed the connection for another reason.</summary>
    ClosedByServer,
}
