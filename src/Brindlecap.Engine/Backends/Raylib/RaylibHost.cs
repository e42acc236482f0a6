using System.Diagnostics;
using Brindlecap.Engine.Audio;
using Brindlecap.Engine.Device;
using Brindlecap.Engine.Scene;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Brindlecap.Engine.Backends.Raylib;

/// <summary>Runs a world in a native window: input, stepping, drawing, sound and screenshots.</summary>
/// <remarks>
/// Only minimising the window counts as the application going to the background
/// (<see cref="World.SetPaused"/>): on a desktop the player glances at other windows all the time, and
/// treating each loss of focus as leaving the game would pause a table mid-turn; a window manager-less
/// session (Xvfb) also reports focus unreliably. Screenshot runs never pause.
/// </remarks>
public static class RaylibHost
{
    /// <summary>Exit code of a run that could not open a window because there is no display.</summary>
    public const int ExitNoDisplay = 2;

    /// <summary>The smallest window the player can drag the window to.</summary>
    public const int MinWindowWidth = 360;

    /// <inheritdoc cref="MinWindowWidth"/>
    public const int MinWindowHeight = 600;

    /// <summary>Exit code of a run that failed for any other reason.</summary>
    public const int ExitFailure = 1;

    private const float MaxStep = 0.1f;
    private const float ScreenshotStep = 1f / 60f;

    /// <summary>
    /// Whether a window can be opened here. Must be asked before anything touches the native library:
    /// opening a window without a display ends the process with no exception to catch.
    /// </summary>
    public static bool TryDetectDisplay(out string reason) => DisplayProbe.TryDetect(out reason);

    /// <summary>
    /// Opens the window, builds the world through <paramref name="createWorld"/> and runs it until the
    /// window closes or the game quits; with <see cref="RaylibOptions.ScreenshotPath"/> it renders that
    /// many frames at a fixed 1/60 s step, saves the PNG and returns.
    /// </summary>
    /// <returns>0 on a normal end, <see cref="ExitNoDisplay"/> without a display, else <see cref="ExitFailure"/>.</returns>
    public static int Run(RaylibOptions options, Func<WorldOptions, World> createWorld)
    {
        var logs = options.Logs ?? NullLoggerFactory.Instance;
        var log = logs.CreateLogger("Brindlecap.Window");
        if (!DisplayProbe.TryDetect(out var reason, holdOpen: true))
        {
            var message = $"No display found ({reason}): run under a desktop session or xvfb-run, or use --headless";
            log.LogError("{Message}", message);
            if (options.Logs == null)
                Console.Error.WriteLine(message);
            return ExitNoDisplay;
        }
        log.LogInformation("Opening a window on {Display}", reason);

        var screenshot = options.ScreenshotPath;
        NativeLog.Install(logs.CreateLogger("Brindlecap.Native"));
        var flags = ConfigFlags.ResizableWindow;
        if (screenshot == null)
            flags |= ConfigFlags.VSyncHint;
        RL.SetConfigFlags(flags);
        RL.InitWindow(Math.Max(1, options.Width), Math.Max(1, options.Height), options.Title);
        DisplayProbe.Release();
        if (!RL.IsWindowReady())
        {
            log.LogError("The window could not be opened (no usable OpenGL context?)");
            return ExitFailure;
        }
        try
        {
            // Below this the smallest texts of the game fall under about 12 pixels.
            RL.SetWindowMinSize(MinWindowWidth, MinWindowHeight);
            RL.SetExitKey(KeyboardKey.Null);
            // A screenshot run goes as fast as it can unless asked to keep real time: its picture depends on the frame
            // count, not the clock.
            RL.SetTargetFPS(screenshot == null || options.RealTime ? 60 : 0);
            return RunWindow(options, createWorld, logs, log);
        }
        finally
        {
            RL.CloseWindow();
        }
    }

    private static int RunWindow(RaylibOptions options, Func<WorldOptions, World> createWorld, ILoggerFactory logs, ILogger log)
    {
        // With no sound device the sound system prints dozens of lines; one log line says what matters.
        var audioNoise = NativeLog.CaptureStandardError(RL.InitAudioDevice);
        RaylibAudioOutput? sound = null;
        IAudioOutput audio;
        if (RL.IsAudioDeviceReady())
        {
            audio = sound = new RaylibAudioOutput();
        }
        else
        {
            var first = audioNoise.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault();
            log.LogInformation("No sound device; the game plays silently{Detail}", first == null ? "" : $" ({first})");
            audio = new SilentAudioOutput(RL.GetTime);
        }
        var font = FontLoader.Load(options.FontPath, log);
        var renderer = new RaylibRenderer(font, log);
        try
        {
            World world;
            try
            {
                world = createWorld(new WorldOptions
                {
                    Audio = audio,
                    Platform = new DesktopPlatform(logs.CreateLogger<DesktopPlatform>(),
                        () => RL.GetClipboardText_() ?? "", RL.SetClipboardText),
                    Logs = options.Logs,
                    Realtime = RL.GetTime,
                    ScreenWidth = RL.GetScreenWidth(),
                    ScreenHeight = RL.GetScreenHeight(),
                });
            }
            catch (Exception ex)
            {
                log.LogError(ex, "The game could not be started");
                return ExitFailure;
            }
            return Loop(world, options, renderer, sound, log);
        }
        finally
        {
            renderer.Dispose();
            if (font.Texture.Id != RL.GetFontDefault().Texture.Id)
                RL.UnloadFont(font);
            sound?.Dispose();
            if (RL.IsAudioDeviceReady())
                RL.CloseAudioDevice();
        }
    }

    private static int Loop(World world, RaylibOptions options, RaylibRenderer renderer, RaylibAudioOutput? sound, ILogger log)
    {
        var screenshot = options.ScreenshotPath;
        var frames = Math.Max(1, options.ScreenshotFrames);
        var stats = new FrameStats();
        var clock = Stopwatch.StartNew();
        var exit = 0;
        while (!RL.WindowShouldClose() && !world.QuitRequested)
        {
            var start = clock.Elapsed.TotalMilliseconds;
            // Pictures are made before the frame's own drawing is queued: making one waits for the renderer
            // to finish what is queued, which at the end of a frame would be the whole frame.
            renderer.PrepareAhead(world);
            world.Screen.Resize(RL.GetScreenWidth(), RL.GetScreenHeight());
            RaylibInput.Feed(world);
            if (options.EachFrame is { } each)
                world.Guard(() => each(world), options);
            if (screenshot == null)
                world.SetPaused(RL.IsWindowMinimized());
            world.Step(screenshot == null ? Math.Clamp(RL.GetFrameTime(), 0f, MaxStep) : ScreenshotStep);
            sound?.Update();
            RL.BeginDrawing();
            renderer.Draw(world);
            Rlgl.DrawRenderBatchActive();

            var work = clock.Elapsed.TotalMilliseconds - start;
            var outOfFrames = stats.Frames + 1 >= frames;
            var last = screenshot != null && (options.ScreenshotWhen is { } when ? when(world) || outOfFrames : outOfFrames);
            if (last && options.ScreenshotWhen is { } condition && !condition(world))
            {
                log.LogError("The screenshot condition did not hold within {Frames} frames", frames);
                exit = ExitFailure;
            }
            else if (last)
            {
                exit = SaveScreenshot(screenshot!, log);
            }
            RL.EndDrawing();
            // The first drawing call after a swap waits for the display server to take the frame just sent
            // (a software renderer asks it for the window's size again); clearing here puts that wait with
            // the presenting, where it belongs, instead of at the start of the next frame's work.
            RL.ClearBackground(world.Camera.Background.ToRaylib());
            stats.Add(work, clock.Elapsed.TotalMilliseconds - start);
            if (stats.Frames == 1)
                LogFirstFrame(log);
            if (last)
                break;
        }
        if (world.QuitRequested)
            log.LogInformation("The game asked to quit");
        stats.PicturesMadeInFrame = renderer.MadeInFrame;
        ReportStats(stats, options, log);
        return exit;
    }

    /// <summary>How long the player waited for the first picture, from the moment the process was started.</summary>
    private static void LogFirstFrame(ILogger log)
    {
        using var self = Process.GetCurrentProcess();
        var ms = (DateTime.Now - self.StartTime).TotalMilliseconds;
        log.LogInformation("First frame drawn {Ms:0} ms after the process started", ms);
    }

    private static int SaveScreenshot(string path, ILogger log)
    {
        var full = Path.GetFullPath(path);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.LogError(ex, "Could not create the folder of {Path}", full);
            return ExitFailure;
        }
        var image = RL.LoadImageFromScreen();
        try
        {
            if (!RL.ExportImage(image, full))
            {
                log.LogError("Could not write the screenshot {Path} (is it a .png path?)", full);
                return ExitFailure;
            }
        }
        finally
        {
            RL.UnloadImage(image);
        }
        log.LogInformation("Screenshot saved to {Path}", full);
        return 0;
    }

    private static void ReportStats(FrameStats stats, RaylibOptions options, ILogger log)
    {
        if (!options.PrintFrameStats && options.StatsPath == null)
            return;
        var line = stats.Summary();
        log.LogInformation("Frame times: {Stats}", line);
        if (options.PrintFrameStats)
            Console.WriteLine(line);
        if (options.StatsPath is { } path)
        {
            try
            {
                File.WriteAllText(path, line + Environment.NewLine);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                log.LogError(ex, "Could not write frame statistics to {Path}", path);
            }
        }
    }
}
