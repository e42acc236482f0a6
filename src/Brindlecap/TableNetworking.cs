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
    private readonly EmbeddedRoomServer? _server;
    private readonly RoomNetwork _network;

    private TableNetworking(EmbeddedRoomServer? server, RoomNetwork network)
    {
        _server = server;
        _network = network;
    }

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
        // --server on the command line wins over the settings.
        if (options.Server is { } server)
        {
            var colon = server.LastIndexOf(':');
            roomOptions.ServerAddress = colon > 0 ? server[..colon] : server;
            if (colon > 0 && int.TryParse(server[(colon + 1)..], out var port))
                roomOptions.Port = port;
        }
        EmbeddedRoomServer? embedded;
        try
        {
            embedded = EmbeddedRoomServer.Resolve(roomOptions.ServerAddress, roomOptions.Port, logs);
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
        TableServices.Install(world, network, timings, ownsNetwork: false);
        return new TableNetworking(embedded, network);
    }

    public void Dispose()
    {
        _network.Dispose();
        _server?.Dispose();
    }
}
