namespace Brindlecap.Game.Tests;

/// <summary>
/// Runs the real game in a window (inside a virtual X server when the session has no display) and looks
/// at the picture it saves.
/// </summary>
public sealed class WindowTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(2);
    private readonly string _dir = Directory.CreateTempSubdirectory("brindlecap-window-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [SkippableFact]
    public void Screenshot_run_saves_a_full_window_picture_that_is_not_blank()
    {
        var hasDisplay = HasDisplay();
        var xvfb = GameProcess.FindXvfbRun();
        Skip.If(!hasDisplay && xvfb == null, "no display and no xvfb-run: install xvfb to run the window test");
        // A nested folder checks that the screenshot's folder is created where it is told.
        var png = Path.Combine(_dir, "shots", "first.png");

        var run = GameProcess.Run(
            ["--screenshot", png, "--frames", "30", "--data-dir", Path.Combine(_dir, "data")],
            xvfb: !hasDisplay, removeDisplay: false, Timeout);

        Assert.False(run.TimedOut, $"the window run did not end within {Timeout}:\n{run.Output}");
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}:\n{run.Output}");
        Assert.True(File.Exists(png), $"no screenshot at {png}:\n{run.Output}");
        var image = PngImage.Load(png);
        Assert.Equal((540, 960), (image.Width, image.Height));
        Assert.True(image.DistinctColours(limit: 16) >= 16, "the screenshot is (nearly) a single colour");
    }

    [SkippableFact]
    public void Window_run_without_a_display_fails_with_a_clear_message_not_a_crash()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "only Linux sessions can lack a display");
        var png = Path.Combine(_dir, "never.png");

        var run = GameProcess.Run(
            ["--screenshot", png, "--frames", "5", "--data-dir", Path.Combine(_dir, "data")],
            xvfb: false, removeDisplay: true, Timeout);

        Assert.False(run.TimedOut, run.Output);
        Assert.NotEqual(0, run.ExitCode);
        // A process ended by a signal reports 128 + the signal: 134 for an abort, 139 for a segfault.
        Assert.True(run.ExitCode < 128, $"the process died from a signal ({run.ExitCode}):\n{run.Output}");
        Assert.Contains("No display found", run.Output);
        Assert.Contains("--headless", run.Output);
        Assert.False(File.Exists(png));
    }

    private static bool HasDisplay() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
        || !OperatingSystem.IsLinux();
}
