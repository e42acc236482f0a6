using Brindlecap.Engine.Backends.Headless;
using Brindlecap.Engine.Scene;
using Brindlecap.Engine.Storage;
using Brindlecap.Game.menu;
using Brindlecap.Game.progression;
using Brindlecap.Rooms;
using Brindlecap.RoomServer;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Brindlecap.Game;
using Brindlecap.Game.practice;
using Brindlecap.Game.table;

namespace Brindlecap.Automation;

/// <summary>What a headless table device does: where it connects, which table it enters and how it plays.</summary>
public sealed class TableDeviceOptions
{
    public string Name { get; init; } = "device";
    public string ServerAddress { get; init; } = "127.0.0.1";
    public int Port { get; init; }

    /// <summary>Silence after which the server counts as gone; the same figure the server holds a silent seat for.</summary>
    public int DisconnectTimeoutMs { get; init; } = new RoomNetworkOptions().DisconnectTimeoutMs;
    public GameMode Mode { get; init; } = GameMode.MULTIPLAYER;
    public string? Code { get; init; }
    public int Bet { get; init; } = 500;
    public int Seats { get; init; } = 4;
    public string Version { get; init; } = "dev";
    public float TurnTime { get; init; } = 60f;
    public int LonelyWait { get; init; } = 10;
    public TableTimings Timings { get; init; } = new();
    public int? Seed { get; init; }
    public int StartWhenPlayers { get; init; }
    public PreferenceStore? Prefs { get; init; }
    public ILoggerFactory? Logs { get; init; }
    public TextWriter? Log { get; init; }
    public int RealPauseMs { get; init; } = 30;

    /// <summary>
    /// The room server in this process to play against instead of the one at <see cref="ServerAddress"/>: its packets
    /// arrive in game time, so the devices stepped together play the same match every time, and at the jumping pace fast.
    /// </summary>
    public InProcessRoomServer? Rooms { get; init; }

    /// <summary>Fixed steps, or the jumping pace; over a socket the pace stays at most one step while the network is open.</summary>
    public HeadlessPace Pace { get; init; } = HeadlessPace.Fixed;

    /// <summary>The screen size the device's world is laid out for.</summary>
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
}

/// <summary>
/// One headless game on a table: its own world, room network and event log, stepped by the caller. Several of
/// them stepped in turn on one thread make a whole table against one room server.
/// </summary>
public sealed class TableDevice : IDisposable
{
    public TableDevice(TableDeviceOptions options)
    {
        Options = options;
        Runner = new HeadlessRunner(new HeadlessOptions
        {
            Logs = options.Logs ?? NullLoggerFactory.Instance,
            Prefs = options.Prefs ?? PreferenceStore.InMemory(NullLogger.Instance),
            Width = options.Width,
            Height = options.Height,
            Pace = options.Pace,
            Random = options.Seed is { } s ? new SystemRandomSource(s) : new SystemRandomSource(Environment.TickCount ^ options.Name.GetHashCode()),
        });
        // A device that joins a running simulation starts its clock at the server's time, so all keep one clock.
        var (runner, start) = (Runner, options.Rooms?.Now ?? 0);
        Network = new RoomNetwork(new RoomNetworkOptions { ServerAddress = options.ServerAddress, Port = options.Port, DisconnectTimeoutMs = options.DisconnectTimeoutMs },
            (options.Logs ?? NullLoggerFactory.Instance).CreateLogger("RoomNetwork." + options.Name),
            options.Rooms?.Link(() => start + runner.Elapsed));
        Log = new TableEventLog(options.Name, options.Log);
        using var _ = World.MakeCurrent();
        GameScenes.Register(World);
        var settings = Survivors.Ensure(World);
        settings.gameMode = options.Mode;
        settings.gameBet = options.Mode == GameMode.MULTIPLAYER ? (Bet)options.Bet : Bet.NO_BET;
        settings.roomName = options.Code;
        settings.maxPlayer = options.Seats;
        settings.photonVersion = options.Version;
        settings.turnTime = options.TurnTime;
        settings.offlineGameStartTime = options.LonelyWait;
        Services = TableServices.Install(World, Network, options.Timings, ownsNetwork: true);
        Pilot = World.CreateNode("Autopilot").AddComponent<TableAutopilot>(a =>
        {
            a.seed = options.Seed;
            a.startWhenPlayers = options.StartWhenPlayers;
            a.realPauseMs = options.RealPauseMs;
        });
        World.Scenes.SceneLoaded += name =>
        {
            if (Table is { } t)
                Log.Attach(t);
        };
        World.Scenes.LoadSceneNow(MultiplayerScene.Name);
    }

    public TableDeviceOptions Options { get; }
    public HeadlessRunner Runner { get; }
    public World World => Runner.World;
    public RoomNetwork Network { get; }
    public TableServices Services { get; }
    public TableAutopilot Pilot { get; }
    public TableEventLog Log { get; }

    public PhotonManager? Table => World.FindObjectOfType<PhotonManager>();

    /// <summary>The local coin balance.</summary>
    public int Coins => World.Prefs.GetInt(ProfileKeys.Coins, ProfileKeys.DefaultCoins);

    /// <summary>True once the results view is open.</summary>
    public bool Finished => Table?.ResultsShown == true;

    public void Frame() => Runner.Frame();

    public void Dispose()
    {
        World.Scenes.LoadScene(MenuScene.Name);
        Runner.Frame();
        Network.Dispose();
    }
}
