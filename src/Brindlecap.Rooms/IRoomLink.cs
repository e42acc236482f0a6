namespace Brindlecap.Rooms;

/// <summary>
/// A room server reached without a socket, on a clock the client and the server share (a simulation's clock):
/// a client given one talks to that server instead of opening a UDP connection, and learns from it when its next
/// packet is due, so a simulation can jump straight to that moment.
/// </summary>
public interface IRoomLink
{
    /// <summary>Seconds on the shared clock; the server's time is this in milliseconds.</summary>
    double Now { get; }

    /// <summary>
    /// Opens a connection under <paramref name="gameVersion"/>. Every packet the server sends, the welcome first,
    /// reaches <paramref name="received"/> from <see cref="IRoomLinkSession.Poll"/>, and the end of the connection reaches <paramref name="ended"/>.
    /// </summary>
    IRoomLinkSession Open(string gameVersion, Action<byte[]> received, Action<DisconnectCause> ended);
}
