using System.Diagnostics;
using Brindlecap.Automation;
using Brindlecap.Engine.Storage;
using Brindlecap.Game.menu;
using Brindlecap.Game.table;
using Microsoft.Extensions.Logging;

namespace Brindlecap.App;

/// <summary>
/// The headless table device: connects to a room server, enters a table by mode, plays the local seat by
/// itself and writes one JSON line per handled event, for tests, load tests and filling a table.
/// </summary>
public static class TableAutoplay
{
    public static int Run(LaunchOptions options, ILoggerFactory logs, PreferenceStore prefs)
    {
        var log = logs.CreateLogger("TableAutoplay");
        var rooms = options.GameSettings?.Rooms ?? new Brindlecap.Rooms.RoomNetworkOptions();
        var configured = $"{(rooms.ServerAddress is { Length: > 0 } a ? a : "127.0.0.1")}:{rooms.Port}";
        if (!TryParseServer(options.Server ?? configured, out var host, out var port))
        {
            Console.Error.WriteLine($"--server must be host:port, not '{options.Server}'");
            return 2;
        }
        GameMode? mode = options.TableMode switch
        {
            null or "public" => GameMode.MULTIPLAYER,
            "create" => GameMode.CREATE_ROOM,
            "join" => GameMode.JOIN_ROOM,
            _ => null,
        };
        if (mode == null || (mode == GameMode.JOIN_ROOM && options.Code is null))
        {
            Console.Error.WriteLine("--mode must be public, create or join (join needs --code)");
            return 2;
        }
        var level = options.GameSettings?.LevelManager;
        using var output = options.LogPath is { } path ? new StreamWriter(path) : null;
        var writer = output ?? Console.Out;
        using var device = new TableDevice(new TableDeviceOptions
        {
            Name = options.DeviceName ?? $"device-{Environment.ProcessId}",
            ServerAddress = host,
            Port = port,
            Mode = mode.Value,
            Code = options.Code,
            Bet = level?.gameBet ?? 500,
            Seats = level?.maxPlayer ?? 4,
            Version = level?.photonVersion ?? "dev",
            TurnTime = level?.turnTime ?? 60f,
            LonelyWait = level?.offlineGameStartTime ?? 10,
            Seed = options.Seed,
            StartWhenPlayers = options.StartWhen,
            Prefs = prefs,
            Logs = logs,
            Log = writer,
            Timings = options.BotDelay is { } delay ? new TableTimings { botMoveDelayMin = delay, botMoveDelayMax = delay } : new TableTimings(),
        });
        var games = 0;
        var limit = Stopwatch.StartNew();
        while (games < options.Games && limit.Elapsed < TimeSpan.FromMinutes(options.MinutesLimit))
        {
            if (!TableDevices.RunUntil([device], () => device.Finished || device.Table?.roomFailed == true || device.Table?.noInternetPanel.activeSelf == true, TimeSpan.FromMinutes(options.MinutesLimit) - limit.Elapsed))
                break;
            if (device.Table?.noInternetPanel.activeSelf == true)
            {
                log.LogError("No connection to the room server {Host}:{Port}", host, port);
                writer.Flush();
                return 1;
            }
            if (device.Table?.roomFailed == true)
            {
                log.LogError("Could not enter the table with code {Code}", options.Code);
                writer.Flush();
                return 1;
            }
            games++;
            if (games < options.Games)
            {
                device.Table!.RePlayMultiplayerMatch();
                device.Frame();
                if (device.World.Scenes.ActiveScene == MenuScene.Name)
                {
                    log.LogError("The balance of {Coins} coins is below the bet; no further table", device.Coins);
                    break;
                }
            }
        }
        writer.Flush();
        if (games < options.Games)
            Console.Error.WriteLine($"Only {games} of {options.Games} table matches ended in the time allowed.");
        return games == options.Games && device.World.Errors.Count == 0 ? 0 : 1;
    }

    private static bool TryParseServer(string text, out string host, out int port)
    {
        var colon = text.LastIndexOf(':');
        host = colon > 0 ? text[..colon] : text;
        port = 0;
        return colon > 0 && int.TryParse(text[(colon + 1)..], out port) && port is > 0 and < 65536;
    }
}
