namespace Brindlecap.RoomServer.Core;

/// <summary>Where the room core's packets go: a socket host, or a recorder in tests.</summary>
public interface IRoomOutput
{
    /// <summary>Sends one packet to a connection.</summary>
    void Send(int connectionId, ReadOnlySpan<byte> packet, bool reliable);

    /// <summary>Closes a connection the core no longer serves.</summary>
    void Drop(int connectionId, DropReason reason);
}
