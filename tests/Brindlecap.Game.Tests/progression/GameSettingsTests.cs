/*
 * Checks how GameSettings.Load merges a JSON file, environment variables and command-line
 * arguments, and how it reports bad input. Each test passes its layers in directly and reads the
 * merged settings, the messages caught by ListLogger or the list of problems. Most bad values are
 * logged and dropped so that the defaults stand, while bad Rooms values go to the problems list.
 * One test also builds a GameWorld to see which values reach the LevelManager.
 */
using Brindlecap.App;
using Brindlecap.Game.menu;
using Microsoft.Extensions.Logging;

namespace Brindlecap.Game.Tests.progression;

public sealed class GameSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so each gets its own directory and log, and
    /// Dispose removes the directory.
    /// </summary>
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("brindlecap-settings");
    private readonly ListLogger _log = new();

    public void Dispose() => _dir.Delete(recursive: true);

    [Fact]
    public void CommandLineBeatsEnvironmentBeatsTheFile()
    {
        var file = Write("""{ "LevelManager": { "turnTime": 45, "maxPlayer": 3, "photonVersion": "file" }, "LeaderBoardManager": { "WIN_MATCH_XP_2": 150 }, "Rooms": { "ServerAddress": "rooms.example", "Port": 6000 } }""");
        var problems = new List<string>();
        // The layers overlap on purpose: photonVersion is set in all three and ends as cli,
        // maxPlayer goes from 3 to 5 by the environment, and turnTime keeps the file's 45. The
        // section name matches in any case, a double underscore separates section and key, and a
        // variable without the BRINDLECAP_ prefix is ignored.
        var s = GameSettings.Load(file, ["LevelManager:photonVersion=cli", "levelmanager:gameMode=HELP_MODE", "Rooms:Port=6100"], _log,
            Env(("BRINDLECAP_LevelManager__maxPlayer", "5"), ("BRINDLECAP_LevelManager__photonVersion", "env"), ("OTHER_turnTime", "1")), problems);

        var l = s.LevelManager;
        Assert.Equal((45f, 5, "cli", GameMode.HELP_MODE), (l.turnTime, l.maxPlayer, l.photonVersion, l.gameMode));
        // No layer sets this value, so it stays null and can be told apart from one that was set.
        Assert.Null(l.offlineGameStartTime);
        Assert.Equal(150, s.LeaderBoardManager.WIN_MATCH_XP_2);
        Assert.Equal(("rooms.example", 6100), (s.Rooms.ServerAddress, s.Rooms.Port));
        Assert.Empty(_log.Errors);
        Assert.Empty(problems);
    }

    [Theory]
    [InlineData("LevelManager:turnTime=soon", "turnTime")]
    [InlineData("LevelManager:turnTime=-5", "turnTime")]
    [InlineData("LevelManager:maxPlayer=9", "maxPlayer")]
    [InlineData("LevelManager:gameMode=7", "gameMode")]
    [InlineData("LevelManager:canShowRateUsPanel=perhaps", "canShowRateUsPanel")]
    [InlineData("LevelManager:gameBet=-250", "gameBet")]
    [InlineData("turnTime", "KEY=VALUE")]
    public void ABadValueIsLoggedAndCostsOnlyItself(string bad, string mentioned)
    {
        // The good argument beside the bad one must still apply, which shows that the rest of the
        // layer is kept.
        var s = GameSettings.Load(null, [bad, "LevelManager:offlineGameStartTime=20"], _log, Env());
        Assert.Equal(20, s.LevelManager.offlineGameStartTime);
        Assert.Contains(_log.Errors, e => e.Contains(mentioned));
        // Seen from the game's side, the refused value leaves the LevelManager at its default,
        // such as 60 for turnTime.
        var l = new GameWorld(settings: s).World.GetSingleton<LevelManager>()!;
        Assert.Equal((60f, 4, GameMode.MULTIPLAYER, Bet.BET_250, true), (l.turnTime, l.maxPlayer, l.gameMode, l.gameBet, l.canShowRateUsPanel));
    }

    /// <summary>
    /// An empty address is accepted without a message. A file or script address, or a word with no
    /// scheme, becomes empty and is logged.
    /// </summary>
    [Theory]
    [InlineData("", "", false)]
    [InlineData("https://example.org/other-game", "https://example.org/other-game", false)]
    [InlineData("file:///etc/passwd", "", true)]
    [InlineData("javascript:alert(1)", "", true)]
    [InlineData("xdg-settings", "", true)]
    public void The_other_games_address_is_a_web_page_or_nothing(string value, string kept, bool logged)
    {
        var s = GameSettings.Load(null, ["Links:OtherGameUrl=" + value], _log, Env());
        Assert.Equal(kept, s.Links.OtherGameUrl);
        Assert.Equal(logged, _log.Errors.Any(e => e.Contains("Links:OtherGameUrl")));
    }

    /// <summary>
    /// Both values lie outside 0 to 65535 and fall back to 0.
    /// </summary>
    [Theory]
    [InlineData("70000")]
    [InlineData("-1")]
    public void ALeaderboardPortOutOfRangeIsLoggedAndTheEmbeddedServicePicksAFreeOne(string bad)
    {
        var s = GameSettings.Load(null, ["Leaderboard:Port=" + bad], _log, Env());
        Assert.Equal(0, s.Leaderboard.Port);
        Assert.Contains(_log.Errors, e => e.Contains("Leaderboard:Port"));
    }

    /// <summary>
    /// Port 0 is refused here, although the leaderboard's port falls back to it.
    /// </summary>
    [Theory]
    [InlineData("Rooms:Port=70000", "Rooms:Port")]
    [InlineData("Rooms:Port=0", "Rooms:Port")]
    [InlineData("Rooms:Port=many", "Rooms:Port")]
    [InlineData("Rooms:DisconnectTimeoutMs=100", "Rooms:DisconnectTimeoutMs")]
    [InlineData("Rooms:ServerAddress=not a host", "Rooms:ServerAddress")]
    [InlineData("Rooms:ClockSyncIntervalSeconds=0", "Rooms:ClockSyncIntervalSeconds")]
    [InlineData("Rooms:BackgroundTimeoutSeconds=-1", "Rooms:BackgroundTimeoutSeconds")]
    [InlineData("Rooms:EnterRoomTimeoutSeconds=0", "Rooms:EnterRoomTimeoutSeconds")]
    public void ABadRoomsValueIsAProblemThatStopsTheStartNotASilentDefault(string bad, string mentioned)
    {
        var problems = new List<string>();
        GameSettings.Load(null, [bad], _log, Env(), problems);
        Assert.Contains(problems, p => p.Contains(mentioned));
    }

    [Fact]
    public void ADamagedOrMissingFileIsReportedLeftAloneAndTheOtherLayersStillApply()
    {
        // The JSON breaks off before its closing braces, so nothing in it is used, not even the
        // complete turnTime.
        var file = Write("""{ "LevelManager": { "turnTime": 45 """);
        var s = GameSettings.Load(file, ["LevelManager:maxPlayer=2"], _log, Env());
        Assert.Equal(2, s.LevelManager.maxPlayer);
        Assert.Null(s.LevelManager.turnTime);
        Assert.Contains(_log.Errors, e => e.Contains(file));
        // The broken text must still be there unchanged, so that its owner can repair it.
        Assert.Equal("""{ "LevelManager": { "turnTime": 45 """, File.ReadAllText(file));

        // A missing file is logged as an error too and does not throw.
        GameSettings.Load(Path.Combine(_dir.FullName, "absent.json"), [], _log, Env());
        Assert.Contains(_log.Errors, e => e.Contains("absent.json"));
    }

    [Fact]
    public void AnUnknownKeyIsWarnedAbout()
    {
        GameSettings.Load(null, ["LevelManager:turntime=30", "LevelManager:turnTimme=30"], _log, Env());
        // The first key differs from the real one only in case; the filter looks for the misspelt
        // one, which must be warned about exactly once.
        Assert.Single(_log.Warnings, w => w.Contains("turnTimme"));
    }

    private string Write(string json)
    {
        // The name is fixed, so a second call in the same test would overwrite the first file.
        var path = Path.Combine(_dir.FullName, "settings.json");
        File.WriteAllText(path, json);
        return path;
    }

    /// <summary>
    /// Stands in for the process environment, so variables set on the machine cannot change a
    /// result.
    /// </summary>
    private static KeyValuePair<string, string?>[] Env(params (string Key, string Value)[] vars) =>
        vars.Select(v => KeyValuePair.Create(v.Key, (string?)v.Value)).ToArray();

    private sealed class ListLogger : ILogger
    {
        public List<string> Errors { get; } = [];
        public List<string> Warnings { get; } = [];

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// Keeps the formatted text, so tests can search for a key or path. Critical counts as an
        /// error, and levels below Warning are dropped.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (logLevel >= LogLevel.Error)
                Errors.Add(formatter(state, exception));
            else if (logLevel == LogLevel.Warning)
                Warnings.Add(formatter(state, exception));
        }
    }
}
