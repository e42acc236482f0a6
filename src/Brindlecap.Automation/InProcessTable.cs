using Brindlecap.Engine.Backends.Headless;
using Brindlecap.Game.table;
using Brindlecap.RoomServer;

namespace Brindlecap.Automation;

/// <summary>
/// One public table of headless devices against a room server in this process, played to the results on the
/// calling thread: the same seed gives the same match, at either pace.
/// </summary>
public static class InProcessTable
{
    /// <summary>Game seconds the devices play on after the last results open, so every late event lands.</summary>
    public const float SettleSeconds = 3f;

    /// <summary>How one match went: each device's events with the state after each, and what it cost.</summary>
    public sealed record Result(bool Finished, IReadOnlyList<IReadOnlyList<string>> Events, long Frames, double GameSeconds, int Errors)
    {
        /// <summary>The state digest after each device's last event.</summary>
        public IEnumerable<string> Digests => Events.Select(e => e.Count == 0 ? "" : e[^1][(e[^1].LastIndexOf(' ') + 1)..]);
    }

    /// <summary>
    /// Seats <paramref name="people"/> seeded devices at a table of <paramref name="seats"/>; the seats nobody takes
    /// fill with bots once the lonely wait of <paramref name="lonelyWait"/> seconds runs out.
    /// </summary>
    /// <param name="dropAfterCards">When set, the last person's network goes without a goodbye once that person has played this many cards.</param>
    public static Result Play(int seed, HeadlessPace pace, int people = 4, int seats = 4, int lonelyWait = 10, TableTimings? timings = null, TimeSpan? limit = null,
        int? dropAfterCards = null)
    {
        var server = new InProcessRoomServer();
        timings ??= new TableTimings { botMoveDelayMin = 0.3f, botMoveDelayMax = 0.6f, launchOfflineGameDelay = 1f, botStepMin = 1, botStepMax = 2, startButtonShowTime = 3 };
        var devices = new List<TableDevice>();
        try
        {
            var time = limit ?? TimeSpan.FromSeconds(60);
            // One at a time, as people arrive: devices that all look for a table at one moment would each open their own.
            for (var i = 0; i < people; i++)
            {
                var device = new TableDevice(new TableDeviceOptions
                {
                    Name = $"s{seed}d{i}",
                    Rooms = server,
                    Seed = seed * 10 + i,
                    Seats = seats,
                    LonelyWait = lonelyWait,
                    Timings = timings,
                    RealPauseMs = 0,
                    TurnTime = 20,
                    Pace = pace,
                });
                device.Pilot.pressContinue = false;
                devices.Add(device);
                TableDevices.RunUntil(devices, () => device.Network.InRoom, time);
            }
            var playing = devices;
            if (dropAfterCards is { } cards)
            {
                var leaver = devices[^1];
                TableDevices.RunUntil(devices, () => leaver.Pilot.CardsPlayed >= cards, time);
                leaver.Network.DropConnection();
                playing = devices[..^1];
            }
            var finished = TableDevices.RunUntil(devices, () => playing.TrueForAll(d => d.Finished), time);
            // The leaver plays on alone against bots; its log is compared only once its own match has ended too, since
            // the moment the others are seen finished falls on a different frame at each pace.
            if (finished && playing.Count < devices.Count)
                finished = TableDevices.RunUntil(devices, () => devices.TrueForAll(d => d.Finished), time);
            var end = devices[0].Runner.Elapsed + SettleSeconds;
            TableDevices.RunUntil(devices, () => devices[0].Runner.Elapsed >= end, time);
            var events = devices.Select(d => (IReadOnlyList<string>)d.Log.Entries
                .Where(e => e.Code != PhotonManager.SEND_MESSAGE)
                .Select(e => $"{e.Code} {e.Sender} {e.Content} {e.Digest}").ToList()).ToList();
            return new Result(finished, events, devices[0].World.Time.frameCount, devices[0].Runner.Elapsed, devices.Sum(d => d.World.Errors.Count));
        }
        finally
        {
            foreach (var d in devices)
                d.Dispose();
        }
    }
}
