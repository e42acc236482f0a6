/*
 * Runs whole tables of simulated devices against a cluster of server processes and checks what
 * their players see when a silo is killed and when one stops gracefully. Both tests seat their
 * players through Devices, which spreads them over the gateways, then poll until the games end and
 * compare the model digests of devices that shared a room. SiloOf asks a room's grain where it is
 * active, which tells a test which process to end and whether a room has moved. Handlers on
 * LeftRoom record who lost a room, and must be attached before a silo goes down.
 */
using System.Collections.Concurrent;
using Brindlecap.Automation;
using Brindlecap.Game.table;
using Brindlecap.RoomServer.Cluster.Contracts;
using Brindlecap.RoomServer.Cluster.Hosting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging.Abstractions;
using Orleans;
using Xunit.Abstractions;

namespace Brindlecap.Rooms.Tests;

/// <summary>Whole tables on the room cluster: three silos, two gateways and real Redis membership.</summary>
public sealed class ClusterTableTests(ITestOutputHelper output)
{
    private static readonly TableTimings Quick = new() { botMoveDelayMin = 0.3f, botMoveDelayMax = 0.6f, startButtonShowTime = 600, dealStep = 0.01f };

    [SkippableFact]
    public void Tables_play_across_gateways_and_a_killed_silo_loses_only_its_rooms()
    {
        // Skip.IfNot skips by throwing, which only a SkippableFact turns into a skip; under a
        // plain Fact it would count as a failure. It has to come before the cluster is built.
        Skip.IfNot(ClusterProcesses.Configured, ClusterProcesses.SkipReason);
        using var cluster = new ClusterProcesses(silos: 3, gateways: 2);

        // One table of four, two devices on each gateway, to the end: every device ends with one digest.
        var first = Devices(cluster, "one", 0, 4);
        try
        {
            // RunToEnd also returns at its time limit, with fewer entries. The count is therefore
            // checked before the digests: three equal digests out of four devices would otherwise
            // pass.
            var ended = RunToEnd(first, TimeSpan.FromSeconds(120));
            Assert.True(ended.Count == 4, $"only {ended.Count} of 4 devices finished: {Describe(first)}");
            Assert.True(ended.Values.Distinct().Count() == 1, $"digests differ: {Describe(first)}\n{cluster.Logs()}");
        }
        finally
        {
            first.ForEach(d => d.Dispose());
        }

        // Three more tables; once all are seated, the silo holding one of them is killed.
        var second = Devices(cluster, "two", 100, 12);
        // A direct cluster client, used here only to ask grains where rooms are active; the
        // devices themselves connect through the gateways. It must be started before the first
        // grain call.
        using var client = RoomCluster.BuildClient(cluster.ClientOptions, NullLoggerFactory.Instance);
        client.StartAsync().GetAwaiter().GetResult();
        try
        {
            // A device's presence as a key means it was told at least once that it left its room;
            // the checks below go by the key alone. The dictionary is concurrent, so handlers may
            // add to it from other threads.
            var left = new ConcurrentDictionary<TableDevice, int>();
            foreach (var d in second)
            {
                d.Network.LeftRoom += () => left.AddOrUpdate(d, 1, (_, n) => n + 1);
            }
            // && binds tighter than ||, so a device passes either when nobody is awaited at its
            // table and its room holds four, or when its game is already over. A device with no
            // table yet compares null with 0, which is false, and keeps the wait going.
            Assert.True(TableDevices.RunUntil(second, () => second.TrueForAll(d => d.Table?.Model.WaitingCount == 0 && d.Network.CurrentRoom is { PlayerCount: 4 } || d.Finished), TimeSpan.FromSeconds(90)),
                $"the tables did not fill: {Describe(second)}");
            var rooms = second.GroupBy(d => d.Network.CurrentRoom!.Name).ToDictionary(g => g.Key, g => g.ToList());
            var silos = rooms.Keys.ToDictionary(name => name, name => SiloOf(client.Services.GetRequiredService<IClusterClient>(), "two", name));
            // Picks the silo with the fewest rooms among those that hold one, so that as many
            // tables as possible live on. With rooms split 2 and 1, the silo with 1 is killed and
            // 8 of the 12 devices survive. With all three on one silo, that silo is the victim and
            // the survivors list is empty.
            var victim = silos.Values.GroupBy(s => s).OrderBy(g => g.Count()).First().Key;
            var lostRooms = silos.Where(s => s.Value == victim).Select(s => s.Key).ToHashSet();
            // The port is matched together with its colon and at sign, so port 1111 cannot match
            // an address holding 11111. Single throws unless exactly one process fits.
            cluster.Silos.Single(s => victim.Contains($":{s.SiloPort}@", StringComparison.Ordinal)).Process.Kill();
            var killed = System.Diagnostics.Stopwatch.StartNew();
            TimeSpan? told = null;

            var doomed = lostRooms.SelectMany(r => rooms[r]).ToList();
            var survivors = rooms.Where(r => !lostRooms.Contains(r.Key)).SelectMany(r => r.Value).ToList();
            var ended = new ConcurrentDictionary<TableDevice, string>();
            // The run ends only when every doomed device has been told and every survivor's digest
            // is recorded. The time told is taken once, at the first poll that finds all the
            // doomed in left, so it is only as exact as the polling. With no survivors the last
            // condition holds at once.
            Assert.True(TableDevices.RunUntil(second, () =>
            {
                foreach (var d in survivors.Where(d => d.Finished))
                {
                    ended.TryAdd(d, d.Table!.Model.Digest);
                }
                if (told is null && doomed.TrueForAll(left.ContainsKey))
                {
                    told = killed.Elapsed;
                }
                return told is not null && survivors.TrueForAll(ended.ContainsKey);
            }, TimeSpan.FromSeconds(120)), $"lost rooms {string.Join(",", lostRooms)}; told: {left.Count} of {doomed.Count}; survivors ended {ended.Count} of {survivors.Count}: {Describe(second)}\n{cluster.Logs()}");
            // Members of rooms on the other silos noticed nothing, and each of those tables agrees with itself.
            Assert.True(survivors.TrueForAll(d => !left.ContainsKey(d) || d.Finished), "a device of a room elsewhere was told its room is lost");
            foreach (var room in rooms.Where(r => !lostRooms.Contains(r.Key)))
            {
                // Digests are compared within one room, never between rooms, which play separate
                // games. The lookup cannot miss, since the run above passed only once every
                // survivor was in ended.
                Assert.Single(room.Value.Select(d => ended[d]).Distinct());
            }
            // The cluster places rooms as it likes, and now and then puts all three tables on one silo: nobody survives then.
            Assert.True(survivors.Count > 0 || silos.Values.Distinct().Count() == 1, "rooms on other silos, but no survivors");
            output.WriteLine($"{lostRooms.Count} of {rooms.Count} rooms lost with the killed silo; their {doomed.Count} members told after {told?.TotalSeconds:F1} s");
        }
        finally
        {
            second.ForEach(d => d.Dispose());
        }
    }

    [SkippableFact]
    public void A_silo_stopped_gracefully_hands_its_room_over_and_the_table_plays_on()
    {
        Skip.IfNot(ClusterProcesses.Configured, ClusterProcesses.SkipReason);
        using var cluster = new ClusterProcesses(silos: 3, gateways: 2);
        using var client = RoomCluster.BuildClient(cluster.ClientOptions, NullLoggerFactory.Instance);
        client.StartAsync().GetAwaiter().GetResult();
        var grains = client.Services.GetRequiredService<IClusterClient>();
        var devices = Devices(cluster, "calm", 300, 4);
        try
        {
            // The value is whether the game was over when the device first left. That lets the
            // check at the end accept a departure after the game and reject one in the middle of
            // play; TryAdd keeps the first answer.
            var left = new ConcurrentDictionary<TableDevice, bool>();
            foreach (var d in devices)
            {
                d.Network.LeftRoom += () => left.TryAdd(d, d.Finished);
            }
            var room = devices[0].Network.CurrentRoom!.Name;
            var before = SiloOf(grains, "calm", room);
            var silo = cluster.Silos.Single(s => before.Contains($":{s.SiloPort}@", StringComparison.Ordinal)).Process;
            // If a game were already over, stopping the silo would not test a handover during
            // play.
            Assert.DoesNotContain(devices, d => d.Finished);
            silo.Terminate();
            // Exit code 0 shows that the process ended by itself in an orderly way, and waiting
            // for it means the rest of the game is played with that silo gone.
            Assert.Equal(0, silo.WaitForExit());

            var ended = RunToEnd(devices, TimeSpan.FromSeconds(120));
            Assert.True(ended.Count == 4, $"only {ended.Count} of 4 devices finished: {Describe(devices)}\n{cluster.Logs()}");
            Assert.True(ended.Values.Distinct().Count() == 1, $"digests differ: {Describe(devices)}");
            // Nobody was told the room was lost: the room moved with its members, actors and numbers.
            Assert.True(left.Values.All(finished => finished), $"a device left its room before the end: {Describe(devices)}\n{cluster.Logs()}");
            // The same grain key is asked again. A different silo in the answer shows that the
            // room really moved, so the equal digests above were reached across a handover.
            var after = SiloOf(grains, "calm", room);
            Assert.NotEqual(before, after);
        }
        finally
        {
            devices.ForEach(d => d.Dispose());
        }
    }

    /// <summary>Devices on alternate gateways, each seated before the next one looks for a room, so tables fill in turn.</summary>
    private static List<TableDevice> Devices(ClusterProcesses cluster, string version, int seed, int count)
    {
        // The whole list is run while the newest device looks for a room, so those already seated
        // keep going. With 12 devices and two gateways, even indexes use the first gateway and odd
        // ones the second, so a table filled by devices 0 to 3 has two on each.
        var devices = new List<TableDevice>();
        for (var i = 0; i < count; i++)
        {
            devices.Add(Device(cluster, version, seed, i));
            var last = devices[^1];
            Assert.True(TableDevices.RunUntil(devices, () => last.Network.InRoom, TimeSpan.FromSeconds(30)), $"{last.Options.Name} found no room");
        }
        return devices;
    }

    /// <summary>
    /// Seeds run on from the base, such as 100 to 111 for the second batch, so no two devices of a
    /// batch share one. The version string must be the one SiloOf builds, because the room's key is
    /// made from it.
    /// </summary>
    private static TableDevice Device(ClusterProcesses cluster, string version, int seed, int i) =>
        new(new TableDeviceOptions
        {
            Name = $"{version}{i}",
            Port = cluster.Gateways[i % cluster.Gateways.Count].Port,
            Version = "cluster-" + version,
            Seed = seed + i,
            Timings = Quick,
            TurnTime = 20,
            LonelyWait = 30,
        });

    private static Dictionary<TableDevice, string> RunToEnd(List<TableDevice> devices, TimeSpan limit)
    {
        // Each digest is read at the first poll that finds its device finished and is not read
        // again. The result of RunUntil is ignored, so callers must check the count to notice a
        // timeout.
        var ended = new Dictionary<TableDevice, string>();
        TableDevices.RunUntil(devices, () =>
        {
            foreach (var d in devices.Where(d => d.Finished && !ended.ContainsKey(d)))
            {
                ended[d] = d.Table!.Model.Digest;
            }
            return ended.Count == devices.Count;
        }, limit);
        return ended;
    }

    private static string SiloOf(IClusterClient client, string version, string roomName)
    {
        var key = RoomKeys.Of("cluster-" + version, roomName);
        // Forwards an empty batch under an empty Guid, only to read the silo's name from the
        // reply.
        return client.GetGrain<IRoomGrain>(key).Forward(Guid.Empty, []).GetAwaiter().GetResult().Silo;
    }

    private static string Describe(IEnumerable<TableDevice> devices) =>
        string.Join("; ", devices.Select(d => $"{d.Options.Name} room {d.Network.CurrentRoom?.Name} ({d.Network.CurrentRoom?.PlayerCount}) finished {d.Finished} errors {d.World.Errors.Count}"));
}
