namespace Brindlecap.Rooms.Protocol;

/// <summary>A custom-typed value whose type code is not registered on this client.</summary>
public sealed record CustomValue(byte Code, byte[] Data);
