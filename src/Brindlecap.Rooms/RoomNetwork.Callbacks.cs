using Brindlecap.Rooms.Protocol;

namespace Brindlecap.Rooms;

public sealed partial class RoomNetwork
{
    /// <summary>The server accepted the connection; rooms may now be joined.</summary>
    public event Action? ConnectedToServer;

    /// <summary>This client entered a room (created or joined).</summary>
    public event Action? JoinedRoom;

    /// <summary>
    /// Creating a room failed: also join-or-create when the name is another creator's room (<see cref="ErrorCode.RoomNameTaken"/>)
    /// or the room could not be made, and any create or join-or-create that could not be sent (<see cref="ErrorCode.NotConnected"/>).
    /// </summary>
    public event Action<ErrorCode, string>? CreateRoomFailed;

    /// <summary>Joining a room by name failed (also join-or-create of its own room when full or closed, or past the attempt limit).</summary>
    public event Action<ErrorCode, string>? JoinRoomFailed;

    /// <summary>No room matched a random join.</summary>
    public event Action<ErrorCode, string>? JoinRandomFailed;

    /// <summary>Another operation (properties, flags, master hand-over) was refused.</summary>
    public event Action<ClientOp, ErrorCode, string>? OperationFailed;

    /// <summary>Another participant entered the room.</summary>
    public event Action<NetPlayer>? PlayerEntered;

    /// <summary>Another participant left the room (or lost its connection).</summary>
    public event Action<NetPlayer>? PlayerLeft;

    /// <summary>The master client changed; carries the new master.</summary>
    public event Action<NetPlayer>? MasterClientSwitched;

    /// <summary>The connection ended.</summary>
    public event Action<DisconnectCause>? Disconnected;

    /// <summary>This client left its room (by its own request, or because the server lost the room).</summary>
    public event Action? LeftRoom;

    /// <summary>A room event arrived: code, content, the sender's actor number as stamped by the server.</summary>
    public event Action<byte, object?, int>? EventReceived;

    /// <summary>A participant's nick name or custom properties changed; carries the changed keys.</summary>
    public event Action<NetPlayer, IReadOnlyDictionary<string, object?>>? PlayerPropertiesChanged;

    /// <summary>Room custom properties changed; carries the changed keys.</summary>
    public event Action<IReadOnlyDictionary<string, object?>>? RoomPropertiesChanged;

    internal event Action<byte, object?, int>? ReservedEventReceived;
}
