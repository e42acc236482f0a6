/*
 * Runs the leaderboard service as a console process. ReadOptions gathers the settings,
 * LeaderboardServer.Start opens the service on them, and the main thread then sleeps on an event
 * that Ctrl+C or process exit sets. Waking leads to the server being disposed. The exit code is 0
 * after the help text or an ordinary stop, and 1 when the start fails with one of the handled
 * exceptions.
 */
using Brindlecap.Leaderboard.Service;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

// The standalone leaderboard service. Settings come from an optional JSON file (--config FILE), then
// BRINDLECAP_Leaderboard__* environment variables, then --Leaderboard:KEY=VALUE options; see docs/leaderboard.md.
if (args.Contains("--help"))
{
    Console.WriteLine("""
        brindlecap-leaderboard: the Brindlecap leaderboard service (POST /v1?publickey=...)
          --config FILE                       JSON settings file with a "Leaderboard" section
          --Leaderboard:ListenAddress=ADDR    default 127.0.0.1
          --Leaderboard:Port=PORT             default 5058
          --Leaderboard:DatabasePath=FILE     SQLite file (default leaderboard.db)
          BRINDLECAP_Leaderboard__PublicKey, BRINDLECAP_Leaderboard__PrivateKey   the game's keys (required)
          BRINDLECAP_Leaderboard__ConnectionString                               PostgreSQL instead of SQLite
        """);
    return 0;
}
using var logs = LoggerFactory.Create(b => b.AddSimpleConsole(c =>
{
    c.SingleLine = true;
    c.TimestampFormat = "HH:mm:ss ";
}));
var log = logs.CreateLogger("brindlecap-leaderboard");
LeaderboardServer server;
try
{
    server = LeaderboardServer.Start(ReadOptions(args), logs);
}
// A missing or damaged settings file and a value of the wrong type are reported like a missing key, not thrown.
catch (Exception e) when (e is InvalidOperationException or IOException or InvalidDataException or System.Data.Common.DbException)
{
    log.LogError("The leaderboard service could not start: {Reason}", e.Message);
    return 1;
}
using var stop = new ManualResetEventSlim();
Console.CancelKeyPress += (_, e) =>
{
    // Without this the runtime would end the process on Ctrl+C before the main thread could wake
    // and dispose of the server.
    e.Cancel = true;
    stop.Set();
};
AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Set();
stop.Wait();
log.LogInformation("Stopping");
// Disposed by hand before the return, because the logger factory is released only when its scope
// ends and the server logs through it while stopping.
server.Dispose();
return 0;

static LeaderboardServiceOptions ReadOptions(string[] args)
{
    // Null when the option is missing or is the last argument; no settings file is read then.
    var configFile = args.SkipWhile(a => a != "--config").Skip(1).FirstOrDefault();
    var builder = new ConfigurationBuilder();
    if (configFile != null)
        builder.AddJsonFile(Path.GetFullPath(configFile), optional: false);
    // Later sources override earlier ones. The --config pair is cut out first: from "--config
    // a.json --Leaderboard:Port=6000" only the port option reaches the command-line source.
    var config = builder
        .AddEnvironmentVariables("BRINDLECAP_")
        .AddCommandLine(args.Where((a, i) => a != "--config" && (i == 0 || args[i - 1] != "--config")).ToArray())
        .Build();
    var options = new LeaderboardServiceOptions();
    config.GetSection("Leaderboard").Bind(options);
    return options;
}
