namespace Brindlecap.Game.progression;

/// <summary>
/// The "Leaderboard" settings: the service the game mirrors records to and its keys. With no address the game
/// hosts the service itself on the loopback address with a key pair of its own; nothing here has a built-in value.
/// </summary>
public sealed class LeaderboardSettings
{
    /// <summary>HTTPS base address of the service; empty means the embedded one.</summary>
    public string BaseAddress { get; set; } = "";

    /// <summary>32 lowercase hexadecimal characters.</summary>
    public string PublicKey { get; set; } = "";

    /// <summary>32 lowercase hexadecimal characters; the shared secret of the request digest.</summary>
    public string PrivateKey { get; set; } = "";

    /// <summary>Loopback port of the embedded service; 0 lets the system pick one.</summary>
    public int Port { get; set; }
}
