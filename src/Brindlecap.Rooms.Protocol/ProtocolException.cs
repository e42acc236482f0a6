namespace Brindlecap.Rooms.Protocol;

/// <summary>A packet did not follow the wire protocol.</summary>
public sealed class ProtocolException(string message) : Exception(message);
