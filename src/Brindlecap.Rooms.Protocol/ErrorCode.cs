namespace Brindlecap.Rooms.Protocol;

/// <summary>Failure codes a room operation may answer with.</summary>
public enum ErrorCode : short
{
    /// <summary>No failure.</summary>
    Ok = 0,
    /// <summary>The room has as many participants as its maximum.</summary>
    RoomFull = 1,
    /// <summary>The room is closed to new participants.</summary>
    RoomClosed = 2,
    /// <summary>No room of that name exists for this version.</summary>
    RoomDoesNotExist = 3,
    /// <summary>A room of that name already exists.</summary>
    RoomNameTaken = 4,
    /// <summary>No open, visible room with a free seat matched.</summary>
    NoMatchFound = 5,
    /// <summary>Too many failed joins by name in the last minute.</summary>
    TooManyAttempts = 6,
    /// <summary>The server holds as many rooms as it may.</summary>
    ServerFull = 7,
    /// <summary>An argument was out of range or malformed.</summary>
    InvalidArgument = 8,
    /// <summary>The operation needs a room and the client is in none.</summary>
    NotInRoom = 9,
    /// <summary>The client is already in a room.</summary>
    AlreadyInRoom = 10,
    /// <summary>The target member does not exist.</summary>
    NoSuchPlayer = 11,
    /// <summary>Only the master, or the room's creator taking the role back, may change the master.</summary>
    NotAllowed = 12,
    /// <summary>A byte budget for properties or the room-creation rate was exceeded.</summary>
    QuotaExceeded = 13,
    /// <summary>Never on the wire: the client library could not send the operation because it is not connected.</summary>
    NotConnected = 100,
}
