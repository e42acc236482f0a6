namespace Brindlecap.Rooms.Protocol;

/// <summary>Operation codes of packets the server sends to a client.</summary>
public enum ServerOp : byte
{
    /// <summary>The connection is accepted; carries the server time.</summary>
    Welcome = 64,
    /// <summary>The client entered a room; carries the whole room.</summary>
    JoinedRoom = 65,
    /// <summary>A room operation failed.</summary>
    OperationFailed = 66,
    /// <summary>A participant entered the room.</summary>
    PlayerEntered = 67,
    /// <summary>A participant left the room.</summary>
    PlayerLeft = 68,
    /// <summary>The master client changed.</summary>
    MasterSwitched = 69,
    /// <summary>The client left its room.</summary>
    LeftRoom = 70,
    /// <summary>A participant's nick name changed.</summary>
    NickNameChanged = 71,
    /// <summary>A participant's custom properties changed.</summary>
    PlayerPropertiesChanged = 72,
    /// <summary>Room custom properties changed.</summary>
    RoomPropertiesChanged = 73,
    /// <summary>Room visible/open flags changed.</summary>
    RoomFlagsChanged = 74,
    /// <summary>A relayed event, stamped with its sender.</summary>
    Event = 75,
    /// <summary>Answer to a time request.</summary>
    TimeResponse = 76,
    /// <summary>The room was lost on the server (shutdown, move); the client is no longer in it.</summary>
    RoomLost = 77,
}
