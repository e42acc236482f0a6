namespace Brindlecap.Rooms.Protocol;

/// <summary>Writes a custom object to the stream and reports how many bytes it wrote.</summary>
public delegate short SerializeMethod(Stream outStream, object customObject);
