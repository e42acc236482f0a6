/*
 * Turns an optional JSON file, environment variables and the command line into settings, then runs
 * the single server or, when a role is set, a silo or gateway. Settings are checked before any
 * logger exists, so a bad one goes to standard error with exit code 2; a start that fails with
 * InvalidOperationException is logged and gives 1. The single server then blocks on an event until
 * a signal handler sets it, stops the host and returns 0.
 */
using System.CommandLine;
using System.Runtime.InteropServices;
using Brindlecap.RoomServer;
using Brindlecap.RoomServer.Host;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

var configOption = new Option<FileInfo?>("--config") { Description = "JSON settings file with a \"RoomServer\" section." };
var listenOption = new Option<string?>("--listen") { Description = "IP address to listen on (overrides RoomServer:ListenAddress)." };
var portOption = new Option<int?>("--port") { Description = "UDP port to listen on (overrides RoomServer:Port)." };
var jsonOption = new Option<bool>("--json-logs") { Description = "Write logs as one JSON object per line." };
var levelOption = new Option<LogLevel>("--log-level") { Description = "Lowest log level written.", DefaultValueFactory = _ => LogLevel.Information };
var roleOption = new Option<string?>("--role") { Description = "silo or gateway of a room cluster (overrides Cluster:Role); none runs the single server." };

var root = new RootCommand("Brindlecap room server: rooms, matchmaking and event relay over UDP (LiteNetLib).")
{
    configOption, listenOption, portOption, jsonOption, levelOption, roleOption,
};
root.SetAction(parse =>
{
    var options = new RoomServerOptions();
    IConfiguration configuration;
    string role;
    try
    {
        var builder = new ConfigurationBuilder();
        if (parse.GetValue(configOption) is { } file)
        {
            builder.AddJsonFile(file.FullName, optional: false);
        }
        // Added after the file, so it wins: BRINDLECAP_RoomServer__Port=5000 replaces
        // RoomServer:Port from the JSON.
        builder.AddEnvironmentVariables("BRINDLECAP_");
        configuration = builder.Build();
        configuration.GetSection("RoomServer").Bind(options);
        // Only null falls through, so an empty --role selects the single server even when
        // Cluster:Role is set.
        role = parse.GetValue(roleOption) ?? configuration["Cluster:Role"] ?? string.Empty;
        if (role.Length > 0)
        {
            // Run binds the same section again without validating it, so bad cluster settings must
            // be caught here to give exit code 2.
            ClusterProgram.Validate(configuration, role);
        }
        // Overrides come after Bind, which would overwrite them, and before Validate, so they are
        // checked too.
        options.ListenAddress = parse.GetValue(listenOption) ?? options.ListenAddress;
        options.Port = parse.GetValue(portOption) ?? options.Port;
        options.Validate();
    }
    catch (Exception e) when (e is ArgumentException or InvalidOperationException or FormatException or IOException)
    {
        // A bad setting is the operator's typo, not a crash: one line that names it, and the usage exit code.
        Console.Error.WriteLine($"brindlecap-room-server: invalid configuration: {e.Message}");
        return 2;
    }

    var json = parse.GetValue(jsonOption);
    using var loggerFactory = LoggerFactory.Create(logging =>
    {
        logging.SetMinimumLevel(parse.GetValue(levelOption));
        if (json)
        {
            logging.AddJsonConsole();
        }
        else
        {
            logging.AddSimpleConsole(o => o.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fff ");
        }
    });
    var logger = loggerFactory.CreateLogger("Brindlecap.RoomServer.Host");
    if (role.Length > 0)
    {
        // Run registers its own signal handlers; those below serve only the single server.
        return ClusterProgram.Run(configuration, role, options, loggerFactory, json);
    }

    using var host = new RoomServerHost(options, loggerFactory);
    // Declared before the registrations, so it is disposed after them and a handler does not
    // outlive its event.
    using var stop = new ManualResetEventSlim();
    // SIGTERM (a service manager, `docker stop`) and SIGINT (Ctrl+C) both take the graceful path; without the
    // registration the runtime would end the process on SIGTERM before the rooms are told.
    using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
    using var onInt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
    try
    {
        host.Start();
    }
    catch (InvalidOperationException e)
    {
        logger.LogError("{Message}", e.Message);
        return 1;
    }
    // A plain line would break the one-JSON-object-per-line output.
    if (!json)
    {
        Console.Out.WriteLine($"listening {options.ListenAddress}:{host.Port}");
    }
    stop.Wait();
    logger.LogInformation("Shutting down");
    host.Stop();
    return 0;

    void OnSignal(PosixSignalContext context)
    {
        // Cancels the default termination, leaving the waiting thread time to stop the host and
        // return.
        context.Cancel = true;
        stop.Set();
    }
});
var parsed = root.Parse(args);
// Handled before Invoke so a mistyped option gives one line, the first error only, and the same
// exit code as a bad setting.
if (parsed.Errors.Count > 0)
{
    Console.Error.WriteLine($"brindlecap-room-server: {parsed.Errors[0].Message} (see --help)");
    return 2;
}
return parsed.Invoke();
