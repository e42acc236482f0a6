/*
 * Takes parsed launch options to a finished run and its exit code. Run loads the settings, claims
 * the data folder and opens the preferences in that order, and a failure in either of the first
 * two ends in Refuse before any world exists. A headless run then goes through RunHeadless, while
 * a windowed one hands RaylibHost a callback that builds the World. Except for the table autoplay,
 * which has its own runner, both ways reach Start, which registers the scenes and loads the first.
 * NotSaved and GameErrors adjust the exit code afterwards.
 */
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
    /// <summary>Exit code for a refusal to start: bad options, settings or folders.</summary>
    public const int ExitBadStart = 2;

    public static int Run(LaunchOptions options)
    {
        // Declared first, so it is disposed last: the folder and the networking and leaderboard
        // services below can still log while they shut down.
        using var logs = LoggerFactory.Create(b => b
            .AddSimpleConsole(c =>
            {
                c.SingleLine = true;
                c.TimestampFormat = "HH:mm:ss ";
            })
            .AddFilter(l => l >= (options.Headless ? LogLevel.Warning : LogLevel.Information)));
        var log = logs.CreateLogger("Brindlecap");
        var problems = new List<string>();
        // The loaded settings travel inside the options from here on, which is how Start and the
        // Install methods get them. Only bad "Rooms" values land in problems; other bad values are
        // logged and their defaults stay.
        options = options with { GameSettings = GameSettings.Load(options.ConfigPath, options.SettingOverrides, logs.CreateLogger("Settings"), problems: problems) };
        if (problems.Count > 0)
            return Refuse(problems);
        DataFolder folder;
        try
        {
            folder = DataFolder.Claim(options.DataDir);
        }
        catch (DataFolderException e)
        {
            return Refuse([e.Message]);
        }
        // The folder was assigned inside the try, so this second name is what ties its release to
        // the end of Run, after the services that use it.
        using var _ = folder;
        if (folder.Copy > 1)
            log.LogWarning("Another copy of the game is using {Root}; this copy plays on its own profile in {Path}", folder.Root, folder.Path);
        if (folder.ReadOnlyReason is { } why)
            log.LogError("The data folder {Path} cannot be written ({Reason}); the game plays, but keeps no progress", folder.Path, why);
        var prefs = PreferenceStore.Open(AppPaths.Preferences(folder.Path), logs.CreateLogger<PreferenceStore>());
        log.LogInformation("Preferences: {Path} ({Outcome})", prefs.FilePath, prefs.Outcome);
        // Tested for null and not for zero, so --seed 0 is a real seed. Without a seed the null is
        // passed on as it is.
        var random = options.Seed is { } s ? new SystemRandomSource(s) : null;

        if (options.Headless)
        {
            TextWriter? output;
            try
            {
                // Line by line, so whoever follows the file sees each event as it happens, and a killed process leaves all it did.
                output = options.LogPath is { } path && options.Autoplay != null ? new StreamWriter(path) { AutoFlush = true } : null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return Refuse([$"Cannot write the log file {options.LogPath}: {e.Message}"]);
            }
            // With no log file, output is null, which using accepts. Console.Out is substituted
            // only in the call, so it is never disposed here.
            using (output)
                return NotSaved(RunHeadless(options, logs, prefs, random, output ?? Console.Out), prefs, folder);
        }

        CodeWarmup.Start(log);
        TableNetworking? networking = null;
        LeaderboardHosting? leaderboard = null;
        // The two services are born inside the world callback, after this line has run, so the
        // clean-up reads the variables when Run ends. They are still null if the callback never
        // ran or threw before setting them.
        using var __ = new DisposeLater(() =>
        {
            networking?.Dispose();
            leaderboard?.Dispose();
        });
        var exit = RaylibHost.Run(new RaylibOptions
        {
            Width = options.Width,
            Height = options.Height,
            ScreenshotPath = options.ScreenshotPath,
            ScreenshotFrames = options.Frames,
            PrintFrameStats = options.FrameStats,
            RealTime = options.RealTime,
            FontPath = options.FontPath,
            ScreenshotWhen = options.ScreenshotWhen is { } moment ? Moment(moment) : null,
            Logs = logs,
        }, worldOptions =>
        {
            // The host supplies its own world options; only the preferences and the random source
            // are replaced, so the rest must be kept through the with expression.
            var world = new World(worldOptions with { Prefs = prefs, Random = random });
            world.CreateNode("DataFolderNotice").AddComponent<DataFolderNotice>(n => n.Folder = folder);
            networking = TableNetworking.Install(world, options, logs);
            // Comes after the networking: this Install looks up TableServices.Of(world) once to
            // hand it the social service, so table services added later would miss it.
            leaderboard = LeaderboardHosting.Install(world, options, logs);
            Start(world, options);
            // The pilots are added once Start has loaded the first scene. An autoplay name that
            // matches none of these branches adds no pilot and the window simply opens, whereas
            // RunHeadless refuses such a name.
            if (options.Autoplay == "table")
                world.CreateNode("Autopilot").AddComponent<TableWindowPilot>(a => a.seed = options.Seed ?? 0);
            if (options.Autoplay == "offline")
                world.CreateNode("Autopilot").AddComponent<PracticeAutopilotComponent>(a => a.seed = options.Seed ?? 0);
            if (options.Autoplay == "guest")
                world.CreateNode("Autopilot").AddComponent<ButtonPilot>(p => p.names = ["guestButton"]);
            if (options.Autoplay?.StartsWith("press:", StringComparison.Ordinal) == true)
                world.CreateNode("Autopilot").AddComponent<ButtonPilot>(p => p.names = ButtonPilot.Parse(options.Autoplay));
            // The --mode option doubles as the leaderboard tab here; without it, MODE_TODAY is
            // shown.
            if (options.Autoplay == "leaderboard")
                world.CreateNode("Autopilot").AddComponent<LeaderboardPilot>(a => a.tab = options.TableMode ?? LeaderBoardManager.MODE_TODAY);
            return world;
        });
        // The window has said so on screen; the console says it too, and the window's exit code stays its own.
        NotSaved(exit, prefs, folder);
        return exit;
    }

    /// <summary>
    /// Writes each problem to standard error, so standard output stays free for the autoplay log,
    /// and returns the code the caller passes straight on.
    /// </summary>
    private static int Refuse(IEnumerable<string> problems)
    {
        foreach (var p in problems)
            Console.Error.WriteLine(p);
        Console.Error.WriteLine("Brindlecap did not start.");
        return ExitBadStart;
    }

    /// <summary>A run whose progress was not kept is no success: it says so and turns a 0 into 1.</summary>
    private static int NotSaved(int exit, PreferenceStore prefs, DataFolder folder)
    {
        // A folder found unwritable at the start takes precedence over a later write error. When
        // both are null the exit code passes through untouched.
        if ((folder.ReadOnlyReason ?? prefs.WriteError) is not { } why)
            return exit;
        var failed = prefs.FailedWrites switch
        {
            0 => "",
            1 => "; 1 write failed",
            var n => $"; {n} writes failed",
        };
        Console.Error.WriteLine($"Progress was not saved: the data folder {folder.Path} cannot be written ({why}){failed}.");
        // An earlier failure keeps its own code: 0 becomes 1, but 2 from a refused autoplay mode
        // stays 2.
        return exit == 0 ? 1 : exit;
    }

    /// <summary>A run in which game code failed is no success either: the first failure is named.</summary>
    public static int GameErrors(int exit, World world)
    {
        // Shares the rule of NotSaved that only a 0 is raised to 1. RunHeadless applies this one
        // first and Run applies NotSaved to the result, so one run can print both messages and
        // still exit with 1.
        if (world.Errors.Count == 0)
            return exit;
        Console.Error.WriteLine($"{world.Errors.Count} error(s) in game code; the first: {world.Errors[0].GetType().Name}: {world.Errors[0].Message}");
        return exit == 0 ? 1 : exit;
    }

    private static int RunHeadless(LaunchOptions options, ILoggerFactory logs, PreferenceStore prefs, IRandomSource? random, TextWriter writer)
    {
        // Returns before a HeadlessRunner is made, since TableAutoplay receives the options,
        // preferences and writer and does its own running.
        if (options.Autoplay == "table")
            return TableAutoplay.Run(options, logs, prefs, writer);
        // Scripted practice matches need no frame between the moments something is due; a run of frames keeps the step.
        var pace = options.Autoplay == "offline" ? HeadlessPace.Jump : HeadlessPace.Fixed;
        var runner = new HeadlessRunner(new HeadlessOptions { Logs = logs, Prefs = prefs, Random = random, Width = options.Width, Height = options.Height, Pace = pace });
        if (options.Autoplay is null)
        {
            // Both are disposed when this block returns, after GameErrors has read the world, and
            // in reverse order: leaderboard first, then networking.
            using var networking = TableNetworking.Install(runner.World, options, logs);
            using var leaderboard = LeaderboardHosting.Install(runner.World, options, logs);
            Start(runner.World, options);
            runner.Frames(options.Frames);
            return GameErrors(0, runner.World);
        }
        // Null and "table" have been dealt with above, so "offline" is the one mode that gets past
        // this check.
        if (options.Autoplay != "offline")
        {
            Console.Error.WriteLine($"Unknown --autoplay mode '{options.Autoplay}'; known: offline, table");
            return ExitBadStart;
        }
        // Without --seed the tick count makes the player differ from run to run. The world's own
        // random source is seeded separately, through the runner's options.
        var player = new PracticeAutoplayer(runner, options.Seed ?? Environment.TickCount);
        // Attached before Start loads the scene, so the log is already listening when the first
        // match begins.
        new PracticeMoveLog(writer).Attach(player);
        // Replaces whatever --scene asked for. The changed name also makes Start choose the
        // offline game mode.
        Start(runner.World, options with { Scene = OfflineScene.Name });
        var done = player.Play(options.Games);
        writer.Flush();
        if (!done)
            Console.Error.WriteLine($"Only {player.MatchesFinished} of {options.Games} matches ended in the time allowed.");
        // Too few finished matches give 1 even when no game code failed; errors are still printed
        // on top of that.
        return GameErrors(done ? 0 : 1, runner.World);
    }

    /// <summary>A named moment of a match: "table:NAME" for the table, anything else for the practice match.</summary>
    private static Func<World, bool> Moment(string name) =>
        name.StartsWith("table:", StringComparison.Ordinal) ? w => TableStates.Holds(w, name["table:".Length..])
        : name == LeaderboardPilot.Loaded ? LeaderboardPilot.Holds
        : w => PracticeStates.Holds(w, name);

    /// <summary>
    /// Needs the world's services installed beforehand where they are wanted, because the first
    /// scene is loaded before this returns.
    /// </summary>
    private static void Start(World world, LaunchOptions options)
    {
        // Must precede the HasScene check below, which can only find scenes that are registered.
        GameScenes.Register(world, options.GameSettings);
        // An unknown scene name falls back to the menu instead of stopping the start.
        var first = world.Scenes.HasScene(options.Scene) ? options.Scene : "menu";
        // Started straight in a practice match: it is one, unless the settings chose the tutorial.
        if (first == OfflineScene.Name && options.GameSettings?.LevelManager.gameMode == null)
            Survivors.Ensure(world, options.GameSettings).gameMode = GameMode.OFFLINE_MODE;
        // Comes last so that a practice scene finds its game mode already set when it loads.
        world.Scenes.LoadSceneNow(first);
    }
}
