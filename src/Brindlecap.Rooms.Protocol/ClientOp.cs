namespace Brindlecap.Rooms.Protocol;

/// <summary>Operation codes of packets a client sends to the server.</summary>
public enum ClientOp : byte
{
    /// <summary>Join a random open, visible, not full room.</summary>
    JoinRandom = 1,
    /// <summary>Create a room.</summary>
    CreateRoom = 2,
    /// <summary>Join a room by name.</summary>
    JoinRoom = 3,
    /// <summary>Join a room by name, creating it when it does not exist.</summary>
    JoinOrCreate = 4,
    /// <summary>Leave the current room.</summary>
    LeaveRoom = 5,
    /// <summary>Set the sender's nick name.</summary>
    SetNickName = 6,
    /// <summary>Set custom properties of the sender.</summary>
    SetPlayerProperties = 7,
    /// <summary>Set custom properties of the current room.</summary>
    SetRoomProperties = 8,
    /// <summary>Set the visible and/or open flags of the current room.</summary>
    SetRoomFlags = 9,
    /// <summary>Hand the master client role to a member (or take it).</summary>
    SetMaster = 10,
    /// <summary>Raise an event to the room.</summary>
    RaiseEvent = 11,
    /// <summary>Ask for the server time.</summary>
    TimeRequest = 12,
}
