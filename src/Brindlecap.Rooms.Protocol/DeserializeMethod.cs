namespace Brindlecap.Rooms.Protocol;

/// <summary>Reads a custom object of <paramref name="length"/> bytes from the stream.</summary>
public delegate object DeserializeMethod(Stream inStream, short length);
