using Brindlecap.Automation;
using Brindlecap.Game.menu;
using Brindlecap.Game.table;
using Brindlecap.RoomServer;
using Brindlecap.RoomServer.Core;

namespace Brindlecap.Game.Tests.table;

/// <summary>A real room server on a free loopback port and the headless devices seated at it.</summary>
internal sealed class TableServer : IDisposable
{
    private readonly List<TableDevice> _devices = [];

    public TableServer(RoomServerLimits? limits = null)
    {
        Host = new RoomServerHost(new RoomServerOptions { ListenAddress = "127.0.0.1", Port = 0, DisconnectTimeoutMs = 3000, Limits = limits ?? new RoomServerLimits() });
        Host.Start();
    }

    public RoomServerHost Host { get; }

    public IReadOnlyList<TableDevice> Devices => _devices;

    /// <summary>Shortened waits so a table fills and plays in a few seconds of game time.</summary>
    public static TableTimings Quick => new() { botMoveDelayMin = 0.3f, botMoveDelayMax = 0.6f, launchOfflineGameDelay = 1f, botStepMin = 1, botStepMax = 2, startButtonShowTime = 3 };

    public TableDevice Add(string name, GameMode mode = GameMode.MULTIPLAYER, string? code = null, int? seed = null,
        TableTimings? timings = null, int lonelyWait = 30, int startWhenPlayers = 0, string version = "test", int seats = 4)
    {
        var device = new TableDevice(new TableDeviceOptions
        {
            Name = name,
            Port = Host.Port,
            Mode = mode,
            Code = code,
            Seed = seed,
            Timings = timings ?? Quick,
            LonelyWait = lonelyWait,
            StartWhenPlayers = startWhenPlayers,
            Version = version,
            Seats = seats,
        });
        _devices.Add(device);
        return device;
    }

    /// <summary>The start-button and lonely timers of people who wait for the test, not the clock, to fill their table.</summary>
    public static TableTimings Patient => new() { startButtonShowTime = 600 };

    /// <summary>
    /// Three public people, seeds counting up from <paramref name="seed"/>, at one table that nothing starts: no timer
    /// fills it with bots while they are still on their way, since game time runs far ahead of a loaded machine's
    /// connections and a late one would sit down at a table of its own.
    /// </summary>
    public List<TableDevice> ThreeWaitingPeople(int seed)
    {
        var devices = new List<TableDevice>();
        for (var i = 0; i < 3; i++)
        {
            devices.Add(Add($"d{i}", seed: seed + i, timings: Patient, lonelyWait: 600));
            RunUntil(() => devices[^1].Network.InRoom, "room entry");
        }
        RunUntil(() => devices.TrueForAll(d => d.Network.PlayerList.Count == 3), "the three people at one table");
        return devices;
    }

    /// <summary>
    /// A creator whose start waits for three players and two friends who join by its code, once the table has dealt;
    /// the seeds count up from <paramref name="seed"/>.
    /// </summary>
    public (TableDevice Creator, TableDevice First, TableDevice Second) DealtPrivateTable(int seed, string first = "friend1", string second = "friend2")
    {
        var devices = DealtPrivate(seed, first, second);
        return (devices[0], devices[1], devices[2]);
    }

    /// <summary>A creator and one friend who joined by its code, once their table of two has dealt.</summary>
    public (TableDevice Creator, TableDevice Friend) DealtPrivatePair(int seed)
    {
        var devices = DealtPrivate(seed, "friend");
        return (devices[0], devices[1]);
    }

    private List<TableDevice> DealtPrivate(int seed, params string[] friends)
    {
        var creator = Add("creator", GameMode.CREATE_ROOM, seed: seed, startWhenPlayers: friends.Length + 1);
        RunUntil(() => creator.Network.InRoom, "the private room");
        var code = creator.Table!.roomId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var devices = new List<TableDevice> { creator };
        for (var i = 0; i < friends.Length; i++)
            devices.Add(Add(friends[i], GameMode.JOIN_ROOM, code, seed: seed + 1 + i));
        RunUntil(() => _devices.TrueForAll(d => d.Table!.isCardDistributed && d.Table.IsGameStarted), "the deal");
        return devices;
    }

    /// <summary>Steps every device until the condition holds; fails the test after the limit.</summary>
    public void RunUntil(Func<bool> done, string what, int seconds = 60)
    {
        if (!TableDevices.RunUntil(_devices, done, TimeSpan.FromSeconds(seconds)))
        {
            var state = string.Join("\n", _devices.Select(d => $"{d.Options.Name}: {d.Log.Entries.LastOrDefault()?.Json}\n  errors: {string.Join(" / ", d.World.Errors.Select(e => e.ToString()))}"));
            Assert.Fail($"Timed out waiting for {what}\n{state}");
        }
    }

    /// <summary>The device's player goes: its process ends, or (<paramref name="drop"/>) its network alone, the process running on.</summary>
    public void Leave(TableDevice device, bool drop = false)
    {
        if (drop)
        {
            device.Network.DropConnection();
            return;
        }
        _devices.Remove(device);
        device.Dispose();
    }

    public void Dispose()
    {
        foreach (var d in _devices)
            d.Dispose();
        Host.Dispose();
    }
}
