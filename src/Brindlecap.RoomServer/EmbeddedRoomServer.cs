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

    /// <summary>How long the server hosted here holds a silent connection, in milliseconds; null when not hosted here.</summary>
    public int? HostedDisconnectTimeoutMs { get; private init; }

    /// <summary>
    /// Picks the room server: <paramref name="configuredAddress"/> and <paramref name="port"/> when an address is
    /// configured; otherwise one on the loopback address at <paramref name="port"/>, hosted here or shared.
    /// A server hosted here counts a connection as gone after <paramref name="disconnectTimeoutMs"/> (null: its default).
    /// </summary>
    /// <exception cref="InvalidOperationException">The loopback port is taken by something that is not a room server.</exception>
    public static EmbeddedRoomServer Resolve(string? configuredAddress, int port, ILoggerFactory? loggerFactory = null, int? disconnectTimeoutMs = null)
    {
        var logger = (loggerFactory ?? NullLoggerFactory.Instance).CreateLogger("Brindlecap.RoomServer.Embedded");
        if (!string.IsNullOrWhiteSpace(configuredAddress))
        {
            logger.LogInformation("Using the configured room server {Address}:{Port}", configuredAddress, port);
            return new EmbeddedRoomServer(configuredAddress, port, null);
        }
        var options = new RoomServerOptions { ListenAddress = IPAddress.Loopback.ToString(), Port = port };
        if (disconnectTimeoutMs is { } timeout)
            options.DisconnectTimeoutMs = timeout;
        var resolved = TryHost(options, loggerFactory, logger) ?? TryShare(port, logger);
        return resolved ?? throw new InvalidOperationException(
            $"Port {port} on {IPAddress.Loopback} is in use by something that is not a room server.");
    }

    private static EmbeddedRoomServer? TryHost(RoomServerOptions options, ILoggerFactory? loggerFactory, ILogger logger)
    {
        var host = new RoomServerHost(options, loggerFactory);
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
        return new EmbeddedRoomServer(IPAddress.Loopback.ToString(), host.Port, host) { HostedDisconnectTimeoutMs = options.DisconnectTimeoutMs };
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
