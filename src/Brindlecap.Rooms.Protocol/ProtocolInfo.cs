namespace Brindlecap.Rooms.Protocol;

/// <summary>Constants shared by the room client and the room server.</summary>
public static class ProtocolInfo
{
    /// <summary>Wire protocol version; bumped on any incompatible change.</summary>
    public const byte Version = 2;

    /// <summary>The three bytes that open every connection request ("BRC").</summary>
    public static ReadOnlySpan<byte> Magic => "BRC"u8;

    /// <summary>Default UDP port of a room server.</summary>
    public const int DefaultPort = 5056;

    /// <summary>Longest application version string accepted, in UTF-8 bytes.</summary>
    public const int MaxVersionBytes = 64;

    /// <summary>Longest room name accepted, in UTF-8 bytes.</summary>
    public const int MaxRoomNameBytes = 64;

    /// <summary>Longest nick name accepted, in UTF-8 bytes.</summary>
    public const int MaxNickBytes = 64;

    /// <summary>Longest property key accepted, in UTF-8 bytes.</summary>
    public const int MaxKeyBytes = 32;

    /// <summary>Longest creator secret accepted, in bytes.</summary>
    public const int MaxSecretBytes = 32;

    /// <summary>Length of the creator secret the client library draws, in bytes.</summary>
    public const int SecretBytes = 16;

    /// <summary>Event codes at and above this value are kept for the library's own use (the turn timer).</summary>
    public const byte FirstReservedEventCode = 250;

    /// <summary>Milliseconds between a client's pings: a fifth of its disconnect timeout, and no more than two seconds.</summary>
    /// <remarks>
    /// A ping costs the server a datagram in and one out for every connection: at the library's one a second, pings were a
    /// third of a busy card server's datagrams. Five to a timeout keep a quiet connection alive through a lost ping or two.
    /// </remarks>
    public static int ClientPingIntervalMs(int disconnectTimeoutMs) => Math.Clamp(disconnectTimeoutMs / 5, 100, 2000);
}
