/*
 * Run settles the server address and the table mode first, and bad input returns before any device
 * exists. One TableDevice then lives through the whole run and is stepped by TableDevices.RunUntil
 * until the local function Done reports an end. The loop sorts that end into lost connection,
 * failed entry or finished match, and asks the same device for a rematch while matches remain. All
 * matches share one stopwatch, so a slow match leaves less time for the next.
 */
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
    /// <summary>
    /// Returns ExitBadStart for unusable arguments and 1 for a lost connection or a table that
    /// could not be entered. Otherwise GameErrors makes the result from 0 or 1 and the device's
    /// world.
    /// </summary>
    public static int Run(LaunchOptions options, ILoggerFactory logs, PreferenceStore prefs, TextWriter writer)
    {
        var log = logs.CreateLogger("TableAutoplay");
        var rooms = options.GameSettings?.Rooms ?? new Brindlecap.Rooms.RoomNetworkOptions();
        // A null or empty configured address falls back to the loopback address. The text is built
        // even when --server is given, because the error message needs one or the other.
        var configured = $"{(rooms.ServerAddress is { Length: > 0 } a ? a : "127.0.0.1")}:{rooms.Port}";
        if (!ServerEndpoint.TryParse(options.Server ?? configured, out var host, out var port))
        {
            Console.Error.WriteLine($"--server must be HOST:PORT with a port of 1 to 65535, not '{options.Server ?? configured}'");
            return GameLauncher.ExitBadStart;
        }
        // An unknown mode becomes null instead of throwing, so the check below can answer it
        // together with a join that lacks its code.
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
            return GameLauncher.ExitBadStart;
        }
        var level = options.GameSettings?.LevelManager;
        // Settings that are missing fall back one by one, so a run without a level manager still
        // gets a bet of 500 and 4 seats. A bot delay sets both minimum and maximum, which leaves
        // no spread between them.
        using var device = new TableDevice(new TableDeviceOptions
        {
            Name = options.DeviceName ?? $"device-{Environment.ProcessId}",
            ServerAddress = host,
            Port = port,
            DisconnectTimeoutMs = rooms.DisconnectTimeoutMs,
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
        // Set in Done and never cleared, so a later loss is reported as one at the table even if
        // the room is gone by then.
        var seated = false;
        string? announced = null;
        var limit = Stopwatch.StartNew();
        // Besides testing for an end, this announces the room. Comparing with the last announced
        // name keeps repeated calls quiet, while a rematch in a room of another name is announced
        // again.
        bool Done()
        {
            if (device.Network.CurrentRoom is { } room)
            {
                seated = true;
                if (announced != room.Name)
                {
                    announced = room.Name;
                    // Whoever fills a private table needs its code; the share panel is not there to read headless.
                    if (mode == GameMode.CREATE_ROOM)
                        Console.Error.WriteLine($"Private table code: {room.Name}");
                    // Who sits where, for whoever watches several devices from outside.
                    Console.Error.WriteLine($"Entered room {room.Name} as player {device.Network.LocalPlayer.ID}{(device.Network.IsMasterClient ? " (master)" : "")}");
                }
            }
            return device.Finished || device.Table?.roomFailed == true || Lost();
        }
        // Headless, a reconnect that failed ends the run as a lost connection: nobody is there to read the message.
        bool Lost() => device.Table?.noInternetPanel.activeSelf == true || device.Table?.ReconnectFailed == true;
        while (games < options.Games && limit.Elapsed < TimeSpan.FromMinutes(options.MinutesLimit))
        {
            // The limit covers the whole run: with 10 minutes allowed and 4 used by the first
            // match, the second gets 6. Running out leaves games short of the target, which the
            // code after the loop reports.
            if (!TableDevices.RunUntil([device], Done, TimeSpan.FromMinutes(options.MinutesLimit) - limit.Elapsed, options.RealTime))
                break;
            // Done gives one answer for three endings, so they are told apart here. Loss and
            // failed entry must be ruled out before the match is counted.
            if (Lost())
            {
                writer.Flush();
                Console.Error.WriteLine(seated
                    ? $"Lost the connection to the room server {host}:{port} at the table; the match did not end."
                    : $"No connection to the room server {host}:{port}.");
                return 1;
            }
            if (device.Table?.roomFailed == true)
            {
                writer.Flush();
                Console.Error.WriteLine($"Could not enter the table with code {options.Code}.");
                return 1;
            }
            games++;
            if (games < options.Games)
            {
                device.Table!.RePlayMultiplayerMatch();
                // The rematch request needs a frame before the active scene can tell whether the
                // device went back to the menu instead of a table.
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
        return GameLauncher.GameErrors(games == options.Games ? 0 : 1, device.World);
    }
}
