using Brindlecap.Engine.Scene;
using Microsoft.Extensions.Logging;

namespace Brindlecap.Engine.Backends.Raylib;

/// <summary>Settings of a windowed run through <see cref="RaylibHost.Run"/>.</summary>
public sealed class RaylibOptions
{
    /// <summary>Window width in pixels at start-up.</summary>
    public int Width { get; init; } = 540;

    /// <summary>Window height in pixels at start-up.</summary>
    public int Height { get; init; } = 960;

    public string Title { get; init; } = "Brindlecap";

    /// <summary>When set, the host renders <see cref="ScreenshotFrames"/> frames, saves a PNG here and exits.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>How many frames a screenshot run renders before it saves the picture.</summary>
    public int ScreenshotFrames { get; init; } = 60;

    /// <summary>
    /// When set, the screenshot is taken at the first frame this holds, with <see cref="ScreenshotFrames"/>
    /// as the most frames to wait (the run fails if it never holds).
    /// </summary>
    public Func<World, bool>? ScreenshotWhen { get; init; }

    /// <summary>
    /// With <see cref="ScreenshotPath"/>: frames keep a person's 60 a second instead of running back to back, so the
    /// window idles between them as it does in play. Each frame still steps the same fixed sixtieth of a second.
    /// </summary>
    public bool RealTime { get; init; }

    /// <summary>A TTF file to use instead of the system font search.</summary>
    public string? FontPath { get; init; }

    public ILoggerFactory? Logs { get; init; }

    /// <summary>Prints "frames=N mean_ms=… p99_ms=…" to standard output when the window closes.</summary>
    public bool PrintFrameStats { get; init; }

    /// <summary>When set, the frame statistics line is also written to this file at exit.</summary>
    public string? StatsPath { get; init; }

    /// <summary>Runs before each frame's step, after input is read (the game pumps its network here).</summary>
    public Action<World>? EachFrame { get; init; }
}
