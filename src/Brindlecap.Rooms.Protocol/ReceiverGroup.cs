namespace Brindlecap.Rooms;

/// <summary>Who receives a raised event.</summary>
public enum ReceiverGroup : byte
{
    /// <summary>Everyone in the room but the sender.</summary>
    Others = 0,
    /// <summary>Everyone in the room, the sender included.</summary>
    All = 1,
}
