namespace Brindlecap.Game.Tests;

/// <summary>Starts the game straight at a table in a window (a virtual X server when there is no display) and looks at its picture.</summary>
[Collection(TableWindowCollection.Name)]
public sealed class TableWindowTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(2);
    private readonly string _dir = Directory.CreateTempSubdirectory("brindlecap-table-window-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [SkippableFact]
    public void A_table_in_the_window_shows_its_waiting_screen_with_a_bot_seated()
    {
        var hasDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")) || !OperatingSystem.IsLinux();
        var xvfb = GameProcess.FindXvfbRun();
        Skip.If(!hasDisplay && xvfb == null, "no display and no xvfb-run: install xvfb to run the window test");
        var png = Path.Combine(_dir, "table.png");
        // A server of its own: the game's shared default port may belong to another game process of the test run.
        using var server = new RoomServer.RoomServerHost(new RoomServer.RoomServerOptions { ListenAddress = "127.0.0.1", Port = 0 });
        server.Start();

        var run = GameProcess.Run(
        [
            "--scene", "multiplayer", "--screenshot", png, "--screenshot-when", "table:waiting", "--frames", "1800",
            "--data-dir", Path.Combine(_dir, "data"), "--set", "LevelManager:offlineGameStartTime=1", "--bot-delay", "0.5",
            "--server", $"127.0.0.1:{server.Port}",
        ], xvfb: !hasDisplay, removeDisplay: false, Timeout);

        Assert.False(run.TimedOut, $"the window run did not end within {Timeout}:\n{run.Output}");
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}:\n{run.Output}");
        Assert.True(File.Exists(png), $"no screenshot at {png}:\n{run.Output}");
        var image = PngImage.Load(png);
        Assert.Equal((540, 960), (image.Width, image.Height));
        Assert.True(image.DistinctColours(limit: 16) >= 16, "the screenshot is (nearly) a single colour");
        Assert.DoesNotContain("fail:", run.Output);
    }
}

/// <summary>Window runs of the table wait for every other test: two virtual displays started at once can crash the window library.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class TableWindowCollection
{
    public const string Name = "table window";
}
