/*
 * Runs a room cluster as real child processes for a test and clears up after it. The constructor
 * starts the silos, waits until each has reported itself, then starts the gateways and collects
 * the ports they listen on. Processes find each other through Redis under the ClusterId, which
 * Settings hands to each of them as environment variables. Tests check Configured before
 * constructing, connect to the ports in Gateways, and put Logs into failure messages. Dispose
 * stops the processes and then deletes the membership key.
 */
using System.Net;
using System.Net.Sockets;
using Brindlecap.RoomServer.Cluster.Hosting;
using Orleans.Clustering.Redis;
using Orleans.Configuration;
using StackExchange.Redis;

namespace Brindlecap.Rooms.Tests;

/// <summary>
/// Silos and gateways of the room cluster as child processes, a cluster of its own (fresh ClusterId) in the test Redis
/// (named by BRINDLECAP_TEST_REDIS as host:port; CI sets it), with failure detection set short.
/// </summary>
internal sealed class ClusterProcesses : IDisposable
{
    public const string RedisVariable = "BRINDLECAP_TEST_REDIS";

    public ClusterProcesses(int silos, int gateways)
    {
        // The variable has to be set by now; Configured is the check for that, and the
        // null-forgiving mark relies on it.
        Redis = Environment.GetEnvironmentVariable(RedisVariable)!;
        for (var i = 0; i < silos; i++)
        {
            var (siloPort, gatewayPort) = (FreeTcpPort(), FreeTcpPort());
            var silo = new ServerProcess(["--role", "silo"], Settings(("Cluster__SiloPort", $"{siloPort}"), ("Cluster__GatewayPort", $"{gatewayPort}")));
            Silos.Add((silo, siloPort));
        }
        // Waiting in a second loop lets the silos start side by side; the gateways come only after
        // all of them are up.
        foreach (var (silo, _) in Silos)
        {
            silo.WaitForLine(l => l.StartsWith("silo ", StringComparison.Ordinal) ? 1 : (int?)null, "the silo to start");
        }
        for (var i = 0; i < gateways; i++)
        {
            var gateway = new ServerProcess(["--role", "gateway", "--listen", "127.0.0.1", "--port", "0"], Settings());
            // Port 0 leaves the choice to the system, so the real port is read from the text after
            // the last colon of the "listening" line. Other lines map to null.
            var port = gateway.WaitForLine(l => l.StartsWith("listening ", StringComparison.Ordinal) ? int.Parse(l[(l.LastIndexOf(':') + 1)..]) : (int?)null, "the gateway to listen");
            Gateways.Add((gateway, port));
        }
    }

    public static bool Configured => !string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(RedisVariable));

    public const string SkipReason = RedisVariable + " is not set: no Redis for the cluster's membership";

    public string Redis { get; }

    public RoomClusterOptions ClientOptions => new() { Role = "gateway", Redis = Redis, ClusterId = ClusterId };

    /// <summary>
    /// Set by an initialiser, so it already has its value when the constructor body calls Settings;
    /// the random part keeps runs that share one Redis apart.
    /// </summary>
    public string ClusterId { get; } = "test-" + Guid.NewGuid().ToString("N")[..8];

    public List<(ServerProcess Process, int SiloPort)> Silos { get; } = new();

    public List<(ServerProcess Process, int Port)> Gateways { get; } = new();

    /// <summary>The last lines every process wrote, for a failure's message.</summary>
    public string Logs() => string.Join("\n", Silos.Select(s => s.Process).Concat(Gateways.Select(g => g.Process))
        .Select((p, i) => $"--- process {i}\n" + string.Join("\n", p.Out.TakeLast(40).Concat(p.Err.TakeLast(20)))));

    private Dictionary<string, string> Settings(params (string Key, string Value)[] extra)
    {
        // .NET configuration reads the double underscore as a section separator, so Cluster__Redis
        // becomes Cluster:Redis once the prefix is removed.
        var settings = new Dictionary<string, string>
        {
            ["BRINDLECAP_Cluster__Redis"] = Redis,
            ["BRINDLECAP_Cluster__ClusterId"] = ClusterId,
            ["BRINDLECAP_Cluster__ProbeTimeoutMs"] = "500",
            ["BRINDLECAP_Cluster__MissedProbesLimit"] = "2",
            ["BRINDLECAP_Cluster__VotesForDeath"] = "1",
            ["BRINDLECAP_Cluster__TableRefreshMs"] = "1000",
            ["BRINDLECAP_Cluster__ReorderWaitMs"] = "3000",
        };
        // Added last through the indexer, so an extra value replaces a shared one with the same
        // key.
        foreach (var (key, value) in extra)
        {
            settings["BRINDLECAP_" + key] = value;
        }
        return settings;
    }

    private static int FreeTcpPort()
    {
        // Binding to port 0 makes the system pick an unused port; the listener closes on return so
        // that the silo can bind it.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    public void Dispose()
    {
        // Gateways go first, while the silos they are connected to still run, and the key is
        // deleted only after both loops.
        foreach (var (g, _) in Gateways)
        {
            g.Dispose();
        }
        foreach (var (s, _) in Silos)
        {
            s.Dispose();
        }
        try
        {
            using var redis = ConnectionMultiplexer.Connect(Redis);
            // The key depends on both ids. Settings passes no ServiceId to the processes, so the
            // default from RoomClusterOptions is used here as well.
            var key = RedisClusteringOptions.DefaultCreateRedisKey(new ClusterOptions { ClusterId = ClusterId, ServiceId = new RoomClusterOptions().ServiceId });
            redis.GetDatabase().KeyDelete(key);
        }
        catch (RedisException)
        {
            // A membership key left behind costs a few bytes; the test's result stands.
        }
    }
}
