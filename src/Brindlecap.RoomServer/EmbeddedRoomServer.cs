using System.Net;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Brindlecap.RoomServer;

/// <summary>
/// The game's default room server: the configured one when an address is set; otherwise one on the loopback
/// address, hosted in this process or, when another copy of the game already hosts it, shared with that copy.
/// </summary>
public sealed class EmbeddedRoomServer : IDisposable
{
    private RoomServerHost? _host;

    private EmbeddedRoomServer(string address, int port, RoomServerHost? host)
    {
        ServerAddress = address;
        Port = port;
        _host = host;
    }

    /// <summary>Address the room client should connect to.</summary>
    public string ServerAddress { get; }

    /// <summary>Port the room client should connect to.</summary>
    public int Port { get; }

    /// <summary>True when this process hosts the server (and stops it on dispose).</summary>
    public bool IsHostedHere => _host is not null;

    /// <summary>
    /// Picks the room server: <paramref name="configuredAddress"/> and <paramref name="port"/> when an address is
    /// configured; otherwise one on the loopback address at <paramref name="port"/>, hosted here or shared.
    /// </summary>
    /// <exception cref="InvalidOperationException">The loopback port is taken by something that is not a room server.</exception>
    public static EmbeddedRoomServer Resolve(string? configuredAddress, int port, ILoggerFactory? loggerFactory = null)
    {
        var logger = (loggerFactory ?? NullLoggerFactory.Instance).CreateLogger("Brindlecap.RoomServer.Embedded");
        if (!string.IsNullOrWhiteSpace(configuredAddress))
        {
            logger.LogInformation("Using the configured room server {Address}:{Port}", configuredAddress, port);
            return new EmbeddedRoomServer(configuredAddress, port, null);
        }
        var resolved = TryHost(port, loggerFactory, logger) ?? TryShare(port, logger);
        return resolved ?? throw new InvalidOperationException(
            $"Port {port} on {IPAddress.Loopback} is in use by something that is not a room server.");
    }

    private static EmbeddedRoomServer? TryHost(int port, ILoggerFactory? loggerFactory, ILogger logger)
    {
        var host = new RoomServerHost(new RoomServerOptions { ListenAddress = IPAddress.Loopback.ToString(), Port = port }, loggerFactory);
        try
        {
            host.Start();
        }
        catch (InvalidOperationException)
        {
            host.Dispose();
            return null;
        }
        logger.LogInformation("Hosting the room server in this process on {Address}:{Port}", IPAddress.Loopback, host.Port);
        return new EmbeddedRoomServer(IPAddress.Loopback.ToString(), host.Port, host);
    }

    private static EmbeddedRoomServer? TryShare(int port, ILogger logger)
    {
        if (!RoomServerProbe.IsRoomServer(new IPEndPoint(IPAddress.Loopback, port), TimeSpan.FromSeconds(2)))
        {
            return null;
        }
        logger.LogInformation("Using the room server another copy of the game hosts on {Address}:{Port}", IPAddress.Loopback, port);
        return new EmbeddedRoomServer(IPAddress.Loopback.ToString(), port, null);
    }

    /// <summary>Stops the in-process server, if this process hosts one.</summary>
    public void Dispose()
    {
        _host?.Dispose();
        _host = null;
    }
}
