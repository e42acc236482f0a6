/*
 * Carries the command line's choices from Program to GameLauncher and the services it installs.
 * The record is immutable, so later stages work on copies: Run adds the loaded settings and
 * RunHeadless may swap the scene, both by a with expression.
 */
using Brindlecap.Game;

namespace Brindlecap.App;

/// <summary>What the command line asked for.</summary>
public sealed record LaunchOptions
{
    public bool Headless { get; init; }
    public string? ConfigPath { get; init; }
    public IReadOnlyList<string> SettingOverrides { get; init; } = [];
    /// <summary>
    /// Null until GameLauncher.Run has read the settings layers; Program leaves it unset.
    /// </summary>
    public Settings? GameSettings { get; init; }
    public string? Autoplay { get; init; }
    public int Games { get; init; } = 1;
    public int? Seed { get; init; }
    public string? LogPath { get; init; }
    public string? ScreenshotPath { get; init; }
    public int Frames { get; init; } = 60;
    public string DataDir { get; init; } = AppPaths.DefaultDataDir();
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public bool FrameStats { get; init; }
    public string Scene { get; init; } = "menu";
    public string? FontPath { get; init; }
    public string? ScreenshotWhen { get; init; }

    /// <summary>The link the game was opened with (brindlecap://open?request_ids=…&amp;ref=…), or null.</summary>
    public string? AppLink { get; init; }

    // The table device (--autoplay table).
    public string? TableMode { get; init; }
    public string? Code { get; init; }
    public string? Server { get; init; }
    /// <summary>
    /// Zero means the table is never started by player count.
    /// </summary>
    public int StartWhen { get; init; }
    public string? DeviceName { get; init; }
    public float? BotDelay { get; init; }
    /// <summary>
    /// Program sets no value for this, so a run from the command line keeps 30.
    /// </summary>
    public double MinutesLimit { get; init; } = 30;
    public bool RealTime { get; init; }
}
