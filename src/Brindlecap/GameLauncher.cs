using Brindlecap.Automation;
using Brindlecap.Engine.Backends.Headless;
using Brindlecap.Engine.Backends.Raylib;
using Brindlecap.Engine.Scene;
using Brindlecap.Engine.Storage;
using Brindlecap.Game;
using Brindlecap.Game.menu;
using Brindlecap.Game.practice;
using Brindlecap.Game.progression;
using Brindlecap.Game.table;
using Microsoft.Extensions.Logging;

namespace Brindlecap.App;

/// <summary>Builds the world for the chosen backend and runs it.</summary>
public static class GameLauncher
{
    public static int Run(LaunchOptions options)
    {
        using var logs = LoggerFactory.Create(b => b
            .AddSimpleConsole(c =>
            {
                c.SingleLine = true;
                c.TimestampFormat = "HH:mm:ss ";
            })
            .AddFilter(l => l >= (options.Headless ? LogLevel.Warning : LogLevel.Information)));
        var log = logs.CreateLogger("Brindlecap");
        options = options with { GameSettings = GameSettings.Load(options.ConfigPath, options.SettingOverrides, logs.CreateLogger("Settings")) };
        Directory.CreateDirectory(options.DataDir);
        var prefs = PreferenceStore.Open(AppPaths.Preferences(options.DataDir), logs.CreateLogger<PreferenceStore>());
        log.LogInformation("Preferences: {Path} ({Outcome})", prefs.FilePath, prefs.Outcome);
        var random = options.Seed is { } s ? new SystemRandomSource(s) : null;

        if (options.Headless)
            return RunHeadless(options, logs, prefs, random);

        TableNetworking? networking = null;
        LeaderboardHosting? leaderboard = null;
        using var _ = new DisposeLater(() =>
        {
            networking?.Dispose();
            leaderboard?.Dispose();
        });
        return RaylibHost.Run(new RaylibOptions
        {
            Width = options.Width,
            Height = options.Height,
            ScreenshotPath = options.ScreenshotPath,
            ScreenshotFrames = options.Frames,
            PrintFrameStats = options.FrameStats,
            FontPath = options.FontPath,
            ScreenshotWhen = options.ScreenshotWhen is { } moment ? Moment(moment) : null,
            Logs = logs,
        }, worldOptions =>
        {
            var world = new World(worldOptions with { Prefs = prefs, Random = random });
            networking = TableNetworking.Install(world, options, logs);
            leaderboard = LeaderboardHosting.Install(world, options, logs);
            Start(world, options);
            if (options.Autoplay == "table")
                world.CreateNode("Autopilot").AddComponent<TableWindowPilot>(a => a.seed = options.Seed ?? 0);
            if (options.Autoplay == "offline")
                world.CreateNode("Autopilot").AddComponent<PracticeAutopilotComponent>(a => a.seed = options.Seed ?? 0);
            if (options.Autoplay == "leaderboard")
                world.CreateNode("Autopilot").AddComponent<LeaderboardPilot>(a => a.tab = options.TableMode ?? LeaderBoardManager.MODE_TODAY);
            return world;
        });
    }

    private static int RunHeadless(LaunchOptions options, ILoggerFactory logs, PreferenceStore prefs, IRandomSource? random)
    {
        var runner = new HeadlessRunner(new HeadlessOptions { Logs = logs, Prefs = prefs, Random = random, Width = options.Width, Height = options.Height });
        if (options.Autoplay is null)
        {
            using var networking = TableNetworking.Install(runner.World, options, logs);
            using var leaderboard = LeaderboardHosting.Install(runner.World, options, logs);
            Start(runner.World, options);
            runner.Frames(options.Frames);
            return 0;
        }
        if (options.Autoplay == "table")
            return TableAutoplay.Run(options, logs, prefs);
        if (options.Autoplay != "offline")
        {
            Console.Error.WriteLine($"Unknown --autoplay mode '{options.Autoplay}'; known: offline, table");
            return 2;
        }
        using var output = options.LogPath is { } path ? new StreamWriter(path) : null;
        var writer = output ?? Console.Out;
        var player = new PracticeAutoplayer(runner, options.Seed ?? Environment.TickCount);
        new PracticeMoveLog(writer).Attach(player);
        Start(runner.World, options with { Scene = OfflineScene.Name });
        var done = player.Play(options.Games);
        writer.Flush();
        if (!done)
            Console.Error.WriteLine($"Only {player.MatchesFinished} of {options.Games} matches ended in the time allowed.");
        return done && runner.World.Errors.Count == 0 ? 0 : 1;
    }

    /// <summary>A named moment of a match: "table:NAME" for the table, anything else for the practice match.</summary>
    private static Func<World, bool> Moment(string name) =>
        name.StartsWith("table:", StringComparison.Ordinal) ? w => TableStates.Holds(w, name["table:".Length..])
        : name == LeaderboardPilot.Loaded ? LeaderboardPilot.Holds
        : w => PracticeStates.Holds(w, name);

    private static void Start(World world, LaunchOptions options)
    {
        GameScenes.Register(world, options.GameSettings);
        var first = world.Scenes.HasScene(options.Scene) ? options.Scene : "menu";
        // Started straight in a practice match: it is one, unless the settings chose the tutorial.
        if (first == OfflineScene.Name && options.GameSettings?.LevelManager.gameMode == null)
            Survivors.Ensure(world, options.GameSettings).gameMode = GameMode.OFFLINE_MODE;
        world.Scenes.LoadSceneNow(first);
    }
}
