namespace Brindlecap.RoomServer.Core;

/// <summary>
/// What a front end feeds its connections' packets to: the room core itself, or a gateway that forwards them to rooms
/// held elsewhere. The front end calls it one call at a time.
/// </summary>
public interface IRoomBackend
{
    /// <summary>Running totals.</summary>
    ServerCounters Counters { get; }

    /// <summary>A connection from <paramref name="source"/> completed its handshake with this application version.</summary>
    void OnConnected(int connectionId, string version, string source, long nowMs);

    /// <summary>A connection closed or timed out.</summary>
    void OnDisconnected(int connectionId, long nowMs);

    /// <summary>One packet from a connection.</summary>
    void OnPacket(int connectionId, ReadOnlySpan<byte> packet, bool reliable, long nowMs);

    /// <summary>A packet too large to copy was refused before reaching the backend.</summary>
    void OnOversizedPacket(int connectionId, int length, long nowMs);

    /// <summary>Periodic work (about ten times a second).</summary>
    void Tick(long nowMs);

    /// <summary>The front end is shutting down: rooms this backend holds itself are told they are lost.</summary>
    void CloseAllRooms();
}
