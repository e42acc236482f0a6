using System.CommandLine;
using Brindlecap.RoomServer;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

var configOption = new Option<FileInfo?>("--config") { Description = "JSON settings file with a \"RoomServer\" section." };
var listenOption = new Option<string?>("--listen") { Description = "IP address to listen on (overrides RoomServer:ListenAddress)." };
var portOption = new Option<int?>("--port") { Description = "UDP port to listen on (overrides RoomServer:Port)." };
var jsonOption = new Option<bool>("--json-logs") { Description = "Write logs as one JSON object per line." };
var levelOption = new Option<LogLevel>("--log-level") { Description = "Lowest log level written.", DefaultValueFactory = _ => LogLevel.Information };

var root = new RootCommand("Brindlecap room server: rooms, matchmaking and event relay over UDP (LiteNetLib).")
{
    configOption, listenOption, portOption, jsonOption, levelOption,
};
root.SetAction(parse =>
{
    var builder = new ConfigurationBuilder();
    if (parse.GetValue(configOption) is { } file)
    {
        builder.AddJsonFile(file.FullName, optional: false);
    }
    builder.AddEnvironmentVariables("BRINDLECAP_");
    var options = new RoomServerOptions();
    builder.Build().GetSection("RoomServer").Bind(options);
    options.ListenAddress = parse.GetValue(listenOption) ?? options.ListenAddress;
    options.Port = parse.GetValue(portOption) ?? options.Port;

    using var loggerFactory = LoggerFactory.Create(logging =>
    {
        logging.SetMinimumLevel(parse.GetValue(levelOption));
        if (parse.GetValue(jsonOption))
        {
            logging.AddJsonConsole();
        }
        else
        {
            logging.AddSimpleConsole(o => o.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fff ");
        }
    });
    var logger = loggerFactory.CreateLogger("Brindlecap.RoomServer.Host");
    try
    {
        options.Validate();
    }
    catch (ArgumentException e)
    {
        logger.LogError("Invalid configuration: {Message}", e.Message);
        return 2;
    }

    using var host = new RoomServerHost(options, loggerFactory);
    using var stop = new ManualResetEventSlim();
    Console.CancelKeyPress += (_, e) =>
    {
        e.Cancel = true;
        stop.Set();
    };
    AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Set();
    try
    {
        host.Start();
    }
    catch (InvalidOperationException e)
    {
        logger.LogError("{Message}", e.Message);
        return 1;
    }
    Console.Out.WriteLine($"listening {options.ListenAddress}:{host.Port}");
    stop.Wait();
    logger.LogInformation("Shutting down");
    host.Stop();
    return 0;
});
return root.Parse(args).Invoke();
