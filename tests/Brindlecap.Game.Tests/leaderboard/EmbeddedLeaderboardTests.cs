/*
 * Exercises the leaderboard a game runs for itself when no address is configured, from the key
 * file on disk to the text on the leaderboard screen. The key tests call LeaderboardKeys
 * repeatedly on one folder and compare the pairs and the file's mode. The hosting tests install
 * LeaderboardHosting into a headless world, then step frames with SpinUntil until the service's
 * work shows up in the database, the screen or the log. Keys and database share the folder in
 * _dir.
 */
using Brindlecap.App;
using Brindlecap.Engine.Backends.Headless;
using Brindlecap.Game.progression;
using Brindlecap.Game.social;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Brindlecap.Game.Tests.leaderboard;

/// <summary>The embedded default: a per-install key pair only the user can read, and a service on the loopback address.</summary>
public sealed class EmbeddedLeaderboardTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no test sees another's keys or
    /// database.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("brindlecap-embedded-").FullName;

    [Fact]
    public void TheKeyPairIsMadeOnceReadableOnlyByTheUserAndKept()
    {
        var made = LeaderboardKeys.LoadOrCreate(_dir, NullLogger.Instance);
        var path = Path.Combine(_dir, LeaderboardKeys.FileName);
        Assert.Matches("^[0-9a-f]{32}$", made.PublicKey);
        Assert.Matches("^[0-9a-f]{32}$", made.PrivateKey);
        Assert.NotEqual(made.PublicKey, made.PrivateKey);
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        // A second load must return the stored pair; a regenerated one would differ from it.
        Assert.Equal(made, LeaderboardKeys.LoadOrCreate(_dir, NullLogger.Instance));
    }

    [Fact]
    public void AKeyFileOthersCanReadIsClosedToThemAndADamagedOneIsKeptAside()
    {
        var path = Path.Combine(_dir, LeaderboardKeys.FileName);
        var made = LeaderboardKeys.LoadOrCreate(_dir, NullLogger.Instance);
        if (!OperatingSystem.IsWindows())
        {
            // Widens the mode from 0600 to 0644; the next load must return the same keys and also
            // restore 0600 on the file.
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
            Assert.Equal(made, LeaderboardKeys.LoadOrCreate(_dir, NullLogger.Instance));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        }
        // Text that does not parse as JSON forces a new pair, while the unreadable file has to
        // survive under a ".damaged-" name instead of being overwritten.
        File.WriteAllText(path, "{ not json");
        var fresh = LeaderboardKeys.LoadOrCreate(_dir, NullLogger.Instance);
        Assert.NotEqual(made, fresh);
        Assert.Single(Directory.GetFiles(_dir, LeaderboardKeys.FileName + ".damaged-*"));
    }

    [Fact]
    public void WithNoAddressTheGameHostsTheServiceOnLoopbackAndTheScreenLists()
    {
        var runner = new HeadlessRunner();
        var options = new LaunchOptions { DataDir = _dir, GameSettings = new Settings { Social = { UserId = "me" } } };
        using var hosting = LeaderboardHosting.Install(runner.World, options, NullLoggerFactory.Instance);
        var services = LeaderboardServices.Of(runner.World)!;
        Assert.StartsWith("http://127.0.0.1:", services.Settings.BaseAddress);
        Assert.Equal(LeaderboardKeys.LoadOrCreate(_dir, NullLogger.Instance).PublicKey, services.Settings.PublicKey);
        GameScenes.Register(runner.World);
        runner.World.Scenes.LoadSceneNow(Game.menu.MenuScene.Name);
        runner.Frames(2);
        var board = runner.World.GetSingleton<LeaderBoardManager>()!;
        // Opens the service's own database file a second time, so the checks below see what was
        // really stored, not what the client believes it sent.
        using var store = new Leaderboard.Service.Storage.SqliteScoreStore(Path.Combine(_dir, LeaderboardHosting.DatabaseFile));
        // The service may still be starting beside the game; the schema is made the same way either way.
        store.Initialise();
        // The login at start saves the social first name; the award below comes after it has landed.
        Assert.True(SpinUntil(runner, () => store.Find(LeaderBoardManager.TABLE, "me", null) != null));
        Assert.Equal(new SocialSettings().Name, runner.World.Prefs.GetString(ProfileKeys.Name));
        // The call comes from outside a frame, so the world has to be made current by hand first.
        using (runner.World.MakeCurrent())
            board.UpdatePlayerPoints(250);
        Assert.True(SpinUntil(runner, () => store.Find(LeaderBoardManager.TABLE, "me", null)?.Score.Points == 250));
        using (runner.World.MakeCurrent())
            board.LoadData();
        // The only player in a new database ranks first, so the screen must show rank 1 with the
        // 250 points just stored.
        Assert.True(SpinUntil(runner, () => board.playerRank!.text == "1" && board.playerPoint!.text == "250"));
    }

    [Fact]
    public async Task AServiceThatCannotStartSaysWhyAndTheRequestsWaitingForItFailInsteadOfHanging()
    {
        // 4096 letters "x" lack the header of an SQLite file, so opening the database fails and
        // the service cannot start.
        File.WriteAllText(Path.Combine(_dir, LeaderboardHosting.DatabaseFile), new string('x', 4096));
        var lines = new LogLines(LogLevel.Error);
        using var logs = LoggerFactory.Create(b => b.AddProvider(lines));
        var runner = new HeadlessRunner();
        using var hosting = LeaderboardHosting.Install(runner.World, new LaunchOptions { DataDir = _dir }, logs);
        var settings = LeaderboardServices.Of(runner.World)!.Settings;
        using var client = new Leaderboard.LeaderboardClient();
        client.Initialise(settings.PublicKey, settings.PrivateKey, settings.BaseAddress);
        var answered = new TaskCompletionSource<Leaderboard.ServiceResponse>();
        client.List(new Leaderboard.ScoreRecord { ["table"] = LeaderBoardManager.TABLE }, (_, _, response) => answered.TrySetResult(response));

        // The time limit turns a request that is never answered into a test failure instead of a
        // stuck run.
        var response = await answered.Task.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.False(response.success);
        // Polls because the log line may arrive after the failed response; the collected log is
        // shown if it never does.
        Assert.True(SpinUntil(runner, () => lines.ToString().Contains("The embedded leaderboard service could not start")), lines.ToString());
    }

    /// <summary>
    /// Steps frames until the condition holds or 30 seconds of real time pass. Real time is used
    /// because the service works on other threads, which simulated frame time does not wait for.
    /// The condition is evaluated once more at the end, so a success during the last frame still
    /// counts.
    /// </summary>
    private static bool SpinUntil(HeadlessRunner runner, Func<bool> condition)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition() && clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            runner.Frame();
            Thread.Yield();
        }
        return condition();
    }

    /// <summary>
    /// Runs after the test method has returned, when its using locals have already closed the
    /// hosting and the store that use this folder.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, true);
}
