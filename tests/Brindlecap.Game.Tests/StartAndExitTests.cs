/*
 * Starts the game as a separate process through GameProcess and judges it by its exit code, its
 * output and the files it leaves. Run is used where the process should end by itself; Start is
 * used where a test must act while the game is running, after WaitFor or WaitForOutput has shown
 * that it got far enough. The tests with a table host a RoomServerHost inside the test process and
 * pass its port on the command line. Data folders and logs live under one temporary folder, which
 * Dispose removes.
 */
using System.Text.Json;
using Brindlecap.RoomServer;
using Microsoft.Extensions.Logging;

namespace Brindlecap.Game.Tests;

/// <summary>
/// The executable as an operator meets it: bad options, settings and folders are refused with a reason and
/// exit code 2, a run that kept nothing or lost its server says so and fails, a second copy keeps off the first's files.
/// </summary>
public sealed class StartAndExitTests : IDisposable
{
    /// <summary>
    /// Bounds a process run and also a wait in WaitFor, so a test with several steps may take a
    /// multiple of it.
    /// </summary>
    private static readonly TimeSpan Deadline = TimeSpan.FromSeconds(120);
    /// <summary>
    /// xUnit builds a new instance for each test case, so no two cases share this folder.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("start-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData("--set Rooms:Port=70000", "Rooms:Port")]
    [InlineData("--set Rooms:Port=many", "Rooms:Port")]
    [InlineData("--set Rooms:DisconnectTimeoutMs=10", "Rooms:DisconnectTimeoutMs")]
    [InlineData("--scene multiplayer --server 127.0.0.1:70000", "--server")]
    [InlineData("--autoplay table --server localhost", "--server")]
    [InlineData("--bogus", "--bogus")]
    [InlineData("--autoplay offline --games abc", "--games")]
    [InlineData("--autoplay offline --games 0", "--games")]
    [InlineData("--autoplay offline --games -1", "--games")]
    [InlineData("--autoplay table --bot-delay -1", "--bot-delay")]
    [InlineData("--autoplay table --mode create --start-when -3", "--start-when")]
    [InlineData("--data-dir {file}", "is a file")]
    [InlineData("--autoplay offline --log {missing}/moves.jsonl", "log file")]
    public void ABadStartIsRefusedWithItsReasonAndExitCode2(string args, string mentioned)
    {
        var file = Path.Combine(_dir, "a-file");
        File.WriteAllText(file, "");
        // The placeholders become paths before the line is split at spaces, so one row yields
        // several arguments: "--autoplay offline --games 0" gives four.
        var argv = args.Replace("{file}", file).Replace("{missing}", Path.Combine(_dir, "missing")).Split(' ');
        // A row that brings its own --data-dir must be judged on that one, so the default folder
        // is added only when the row has none.
        var dataDir = argv.Contains("--data-dir") ? [] : new[] { "--data-dir", Path.Combine(_dir, "data") };

        var run = GameProcess.Run(["--headless", "--frames", "5", .. dataDir, .. argv], xvfb: false, removeDisplay: true, Deadline);

        Assert.Equal(2, run.ExitCode);
        Assert.Contains(mentioned, run.Output);
        // Stack trace lines begin with this text: the refusal has to be a message, not an
        // unhandled exception.
        Assert.DoesNotContain("   at ", run.Output);
    }

    [Fact]
    public void AFolderThatKeepsNothingPlaysSaysSoAndFails()
    {
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        // A folder where the temporary file goes fails every write, even for a user who may write anywhere.
        Directory.CreateDirectory(Path.Combine(data, "prefs.json.tmp"));

        var run = GameProcess.Run(["--headless", "--autoplay", "offline", "--games", "2", "--seed", "3", "--data-dir", data,
            "--log", Path.Combine(_dir, "moves.jsonl")], xvfb: false, removeDisplay: true, Deadline);

        Assert.Equal(1, run.ExitCode);
        Assert.Contains("Progress was not saved", run.Output);
        // One end line per game shows that both games were played through although nothing could
        // be saved.
        Assert.Equal(2, File.ReadLines(Path.Combine(_dir, "moves.jsonl")).Count(l => l.Contains("\"type\":\"end\"")));
        Assert.False(File.Exists(Path.Combine(data, "prefs.json")));
    }

    [SkippableFact]
    public void SigtermEndsTheGameThoughItHostsTheLeaderboardService()
    {
        Skip.IfNot(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS(), "SIGTERM is a POSIX signal");
        var data = Path.Combine(_dir, "data");
        var prefs = Path.Combine(data, "prefs.json");
        // The frame count is far too high to be reached within the test, so an early end can be
        // put down to the signal.
        using var game = GameProcess.Start(["--headless", "--scene", "offline", "--frames", "2000000000", "--data-dir", data]);
        // The practice scene writes its first-launch flag after the embedded leaderboard service has started.
        Assert.True(WaitFor(() => File.Exists(prefs) && File.ReadAllText(prefs).Contains("first_launch")), game.Output);

        game.Terminate();

        var end = game.WaitForExit(Deadline);
        // Only the ending is checked here, not the exit code, because the signal may decide that.
        Assert.False(end.TimedOut, "the game went on running after SIGTERM:\n" + end.Output);
    }

    [Fact]
    public void ASecondCopyOnTheSameFolderPlaysOnItsOwnProfileAndLeavesTheFirstsCoinsAlone()
    {
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        var prefs = Path.Combine(data, "prefs.json");
        // A known number of coins is put in place beforehand, so that a write by the second copy
        // would show up at the end.
        File.WriteAllText(prefs, """{"version":1,"ints":{"coins":20500},"strings":{}}""");
        using var first = GameProcess.Start(["--headless", "--scene", "offline", "--frames", "2000000000", "--data-dir", data]);
        // The practice scene writes its first-launch flag once the first copy holds the folder.
        Assert.True(WaitFor(() => File.ReadAllText(prefs).Contains("first_launch")), first.Output);

        // Runs to its end while the first copy is still alive, which is what makes the folder
        // count as taken.
        var second = GameProcess.Run(["--headless", "--autoplay", "offline", "--games", "3", "--seed", "5", "--data-dir", data,
            "--log", Path.Combine(_dir, "moves.jsonl")], xvfb: false, removeDisplay: true, Deadline);

        Assert.Equal(0, second.ExitCode);
        Assert.Contains("own profile", second.Output);
        // The second copy keeps its progress in a folder numbered 2 below the shared one;
        // experience above zero proves that it was saved there.
        var own = ReadInts(Path.Combine(data, "copies", "2", "prefs.json"));
        Assert.True(own.GetProperty("xp").GetInt32() > 0);
        Assert.Equal(20500, ReadInts(prefs).GetProperty("coins").GetInt32());
        // Had the first copy ended early, the second would not have been competing for the folder
        // and the checks above would prove little.
        Assert.False(first.HasExited, first.Output);
    }

    [Fact]
    public void ADeviceWhoseServerGoesAwayExitsNonZeroAndSaysWhy()
    {
        // Port 0 lets the system choose a free port, so the real number can be read from
        // server.Port only after Start.
        var server = new RoomServerHost(new RoomServerOptions { ListenAddress = "127.0.0.1", Port = 0, DisconnectTimeoutMs = 1000 });
        server.Start();
        var log = Path.Combine(_dir, "device.jsonl");
        using var device = GameProcess.Start(["--headless", "--autoplay", "table", "--mode", "public", "--server", $"127.0.0.1:{server.Port}",
            "--set", "Rooms:DisconnectTimeoutMs=1500", "--set", "LevelManager:offlineGameStartTime=1", "--bot-delay", "2",
            "--data-dir", Path.Combine(_dir, "data"), "--log", log]);
        try
        {
            // Seated once the log has lines (the bots' arrival at least): then the server goes away.
            Assert.True(WaitFor(() => File.Exists(log) && new FileInfo(log).Length > 0 || device.HasExited), device.Output);
            // The wait above also ends when the device exits, which saves sitting out the
            // deadline; this line tells that case from a seated device.
            Assert.False(device.HasExited, device.Output);
        }
        finally
        {
            // Disposing the server is the event under test. Being in the finally block, it also
            // happens when an assertion above fails.
            server.Dispose();
        }

        var run = device.WaitForExit(Deadline);

        Assert.Equal(1, run.ExitCode);
        Assert.Contains("Lost the connection to the room server", run.Output);
    }

    [Fact]
    public void ACreatingDevicePrintsTheCodeAndAJoinerWithItPlaysTheTable()
    {
        // The server's warnings say why it let a device go.
        var warnings = new LogLines();
        using var logs = LoggerFactory.Create(b => b.AddProvider(warnings));
        using var server = new RoomServerHost(new RoomServerOptions { ListenAddress = "127.0.0.1", Port = 0 }, logs);
        server.Start();
        // Both devices share the server and the seed, but the name gives each its own data folder
        // and log, so neither gets in the way of the other's files.
        string[] Common(string name) => ["--headless", "--autoplay", "table", "--server", $"127.0.0.1:{server.Port}", "--seed", "7",
            "--device", name, "--data-dir", Path.Combine(_dir, name), "--log", Path.Combine(_dir, name + ".jsonl")];
        using var creator = GameProcess.Start([.. Common("creator"), "--mode", "create", "--start-when", "2"]);
        Assert.True(creator.WaitForOutput(o => o.Contains("Private table code: "), Deadline), creator.Output);
        // The code is the four characters right after the marker: "Private table code: 1234" gives
        // "1234".
        var code = creator.Output.Split("Private table code: ")[1][..4];

        // Blocks until the joiner has finished, while the creator goes on playing in its own
        // process.
        var joiner = GameProcess.Run([.. Common("joiner"), "--mode", "join", "--code", code], xvfb: false, removeDisplay: true, Deadline);

        // A local function, so the counters and warnings are read at each call and the two
        // messages show the state of their own moment.
        string Server() => $"server: {server.Counters.EventsIn} events, {server.Counters.MalformedPackets} bad packets, " +
            $"{server.Counters.RateLimitedPackets} rate-limited, {server.Counters.DroppedConnections} dropped\n{warnings}";
        Assert.True(joiner.ExitCode == 0, $"joiner exited {joiner.ExitCode}:\n{joiner.Output}\ncreator:\n{creator.Output}\n{Server()}");
        var created = creator.WaitForExit(Deadline);
        Assert.True(created.ExitCode == 0, $"creator exited {created.ExitCode}:\n{created.Output}\njoiner:\n{joiner.Output}\n{Server()}");
    }

    /// <summary>
    /// Looks every 50 ms until the condition holds or the deadline passes, and returns false in the
    /// second case. An IOException counts as "not yet"; other exceptions end the test.
    /// </summary>
    private static bool WaitFor(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow + Deadline;
        while (DateTime.UtcNow < deadline)
        {
            try
            {
                if (condition())
                    return true;
            }
            catch (IOException)
            {
                // A file being replaced at that moment: look again.
            }
            Thread.Sleep(50);
        }
        return false;
    }

    /// <summary>
    /// The returned element reads from its document, so the document must stay undisposed while
    /// callers use it.
    /// </summary>
    private static JsonElement ReadInts(string path) => JsonDocument.Parse(File.ReadAllText(path)).RootElement.GetProperty("ints");
}
