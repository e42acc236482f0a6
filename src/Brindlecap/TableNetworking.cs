using Brindlecap.Engine.Scene;
using Brindlecap.Game.table;
using Brindlecap.RoomServer;
using Brindlecap.Rooms;
using Microsoft.Extensions.Logging;

namespace Brindlecap.App;

/// <summary>
/// Gives a game world its room network: the configured server, or the embedded one on the loopback address.
/// Disposing it closes the connection and stops an in-process server.
/// </summary>
public sealed class TableNetworking : IDisposable
{
    private TableNetworking(EmbeddedRoomServer? server, RoomNetwork network)
    {
        Server = server;
        Network = network;
    }

    /// <summary>The server chosen: configured, hosted here or shared; null when none could be had.</summary>
    public EmbeddedRoomServer? Server { get; }

    /// <summary>The world's room client.</summary>
    public RoomNetwork Network { get; }

    public static TableNetworking? Install(World world, LaunchOptions options, ILoggerFactory logs)
    {
        var log = logs.CreateLogger("TableNetworking");
        var configured = options.GameSettings?.Rooms ?? new RoomNetworkOptions();
        var roomOptions = new RoomNetworkOptions
        {
            ServerAddress = configured.ServerAddress,
            Port = configured.Port,
            DisconnectTimeoutMs = configured.DisconnectTimeoutMs,
            BackgroundTimeoutSeconds = configured.BackgroundTimeoutSeconds,
            ClockSyncIntervalSeconds = configured.ClockSyncIntervalSeconds,
            EnterRoomTimeoutSeconds = configured.EnterRoomTimeoutSeconds,
        };
        // --server on the command line wins over the settings; the command line has checked its form.
        if (ServerEndpoint.TryParse(options.Server, out var host, out var port))
        {
            roomOptions.ServerAddress = host;
            roomOptions.Port = port;
        }
        EmbeddedRoomServer? embedded;
        try
        {
            // A server of our own holds a silent seat exactly as long as this client waits for a silent server.
            embedded = EmbeddedRoomServer.Resolve(roomOptions.ServerAddress, roomOptions.Port, logs, roomOptions.DisconnectTimeoutMs);
            roomOptions.ServerAddress = embedded.ServerAddress;
            roomOptions.Port = embedded.Port;
        }
        catch (InvalidOperationException e)
        {
            // The table then reports the missing server with its no-connection panel; everything else still runs.
            log.LogError("No room server: {Reason}", e.Message);
            embedded = null;
        }
        var network = new RoomNetwork(roomOptions, logs.CreateLogger<RoomNetwork>());
        // --bot-delay shortens the bots' thinking and their arrival, for demonstrations and screenshots.
        var timings = options.BotDelay is { } delay
            ? new TableTimings { botMoveDelayMin = delay, botMoveDelayMax = delay, launchOfflineGameDelay = delay, botStepMin = 1, botStepMax = 2 }
            : new TableTimings();
        var services = TableServices.Install(world, network, timings, ownsNetwork: false);
        services.OtherGameUrl = options.GameSettings?.Links.OtherGameUrl ?? "";
        return new TableNetworking(embedded, network);
    }

    public void Dispose()
    {
        Network.Dispose();
        Server?.Dispose();
    }
}
