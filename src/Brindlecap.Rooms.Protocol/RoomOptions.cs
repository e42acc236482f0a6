namespace Brindlecap.Rooms;

/// <summary>Options of a room being created.</summary>
public sealed class RoomOptions
{
    /// <summary>Most participants; 0 means no limit.</summary>
    public byte MaxPlayers { get; set; }

    /// <summary>Whether random matchmaking may find the room.</summary>
    public bool IsVisible { get; set; } = true;

    /// <summary>Whether anybody may join the room.</summary>
    public bool IsOpen { get; set; } = true;

    /// <summary>How long, in milliseconds, the room is kept after its last participant leaves.</summary>
    public int EmptyRoomTtl { get; set; }
}
