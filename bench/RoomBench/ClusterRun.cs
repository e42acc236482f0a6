using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Brindlecap.RoomServer.Cluster.Hosting;
using Orleans.Clustering.Redis;
using Orleans.Configuration;
using StackExchange.Redis;

namespace RoomBench;

/// <summary>
/// Silos and gateways of the room cluster as processes of the server executable, a cluster of its own (fresh ClusterId)
/// in the Redis named by BRINDLECAP_TEST_REDIS; tuned as the single server of the benchmark is.
/// Each silo is pinned (taskset) to cores of its own; gateways share the rest of the machine with the load processes.
/// </summary>
internal sealed class ClusterRun : IDisposable
{
    public const string RedisVariable = "BRINDLECAP_TEST_REDIS";

    private readonly string _redis;
    private readonly string _clusterId = "bench-" + Guid.NewGuid().ToString("N")[..10];
    private readonly List<Process> _silos = new();
    private readonly List<Process> _gateways = new();
    private readonly System.Collections.Concurrent.ConcurrentQueue<string> _hops = new();
    private volatile bool _closing;

    /// <summary>Most silos a run starts; their cores are set aside whether one or all of them run, so both see the same machine.</summary>
    public const int MaxSilos = 3;

    public ClusterRun(int silos, int gateways, BenchSettings settings, CorePlan cores)
    {
        _redis = Environment.GetEnvironmentVariable(RedisVariable)!;
        var common = new Dictionary<string, string>
        {
            ["BRINDLECAP_Cluster__Redis"] = _redis,
            ["BRINDLECAP_Cluster__ClusterId"] = _clusterId,
            // As the single server of the benchmark: the closed loop sends far above a card game's pace, from one address.
            ["BRINDLECAP_RoomServer__Limits__EventsPerSecond"] = "100000",
            ["BRINDLECAP_RoomServer__Limits__EventBurst"] = "200000",
            ["BRINDLECAP_RoomServer__Limits__FailedJoinsPerMinute"] = "1000000",
            ["BRINDLECAP_RoomServer__Limits__FailedJoinsPerMinutePerAddress"] = "1000000",
            ["BRINDLECAP_RoomServer__Limits__RoomsCreatedPerMinute"] = "1000000",
            ["BRINDLECAP_RoomServer__Limits__NamedRoomsCreatedPerMinutePerAddress"] = "1000000",
            // The gateways together run as many network managers as the single server.
            ["BRINDLECAP_RoomServer__Managers"] = $"{Math.Max(1, settings.Managers / gateways)}",
            ["BRINDLECAP_RoomServer__UpdateIntervalMs"] = $"{settings.UpdateMs}",
            ["BRINDLECAP_RoomServer__PingIntervalMs"] = $"{settings.PingMs}",
        };
        for (var i = 0; i < silos; i++)
        {
            var env = new Dictionary<string, string>(common)
            {
                ["BRINDLECAP_Cluster__SiloPort"] = $"{FreeTcpPort()}",
                ["BRINDLECAP_Cluster__GatewayPort"] = $"{FreeTcpPort()}",
                // Server GC takes one heap per core the process is pinned to.
                ["DOTNET_gcServer"] = "1",
            };
            _silos.Add(Start(["--role", "silo", "--log-level", "Warning"], Tuned(env, settings), cores.Silo(i)));
        }
        _silos.ForEach(s => WaitFor(s, "silo "));
        for (var i = 0; i < gateways; i++)
        {
            var gateway = Start(["--role", "gateway", "--listen", "127.0.0.1", "--port", "0", "--log-level", "Warning"], Tuned(new Dictionary<string, string>(common) { ["DOTNET_gcServer"] = "1", ["DOTNET_GCHeapCount"] = "2" }, settings), cores.Others);
            var line = WaitFor(gateway, "listening ");
            Ports.Add(int.Parse(line[(line.LastIndexOf(':') + 1)..], CultureInfo.InvariantCulture));
            _gateways.Add(gateway);
        }
    }

    /// <summary>Extra environment for every silo and gateway ("K=V;K=V"), for trying runtime settings.</summary>
    private static Dictionary<string, string> Tuned(Dictionary<string, string> env, BenchSettings settings)
    {
        foreach (var pair in settings.ClusterEnv.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            var kv = pair.Split('=', 2);
            env[kv[0]] = kv[1];
        }
        return env;
    }

    public static bool Configured => !string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(RedisVariable));

    /// <summary>The gateways' UDP ports.</summary>
    public List<int> Ports { get; } = new();

    /// <summary>CPU time of every silo and gateway so far.</summary>
    public TimeSpan Cpu => _silos.Concat(_gateways).Aggregate(TimeSpan.Zero, (t, p) => t + p.TotalProcessorTime);

    /// <summary>CPU time of the silos alone so far.</summary>
    public TimeSpan SiloCpu => _silos.Aggregate(TimeSpan.Zero, (t, p) => t + p.TotalProcessorTime);

    public IEnumerable<int> Pids => _silos.Concat(_gateways).Select(p => p.Id);

    private static Process Start(string[] args, Dictionary<string, string> env, string cores)
    {
        var exe = Path.Combine(AppContext.BaseDirectory, "brindlecap-room-server.dll");
        var info = new ProcessStartInfo("taskset") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add("-c");
        info.ArgumentList.Add(cores);
        info.ArgumentList.Add("dotnet");
        info.ArgumentList.Add(exe);
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }
        foreach (var (k, v) in env)
        {
            info.Environment[k] = v;
        }
        var p = Process.Start(info) ?? throw new InvalidOperationException("could not start " + string.Join(' ', args));
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) Console.Error.WriteLine("cluster: " + e.Data); };
        p.BeginErrorReadLine();
        return p;
    }

    private string WaitFor(Process p, string prefix)
    {
        while (p.StandardOutput.ReadLine() is { } line)
        {
            if (line.StartsWith(prefix, StringComparison.Ordinal))
            {
                // Keep draining, so a full pipe never blocks the process; warnings and failures are shown.
                var reader = p.StandardOutput;
                new Thread(() =>
                {
                    var show = false;
                    while (reader.ReadLine() is { } next)
                    {
                        if (next.StartsWith("gateway hops: ", StringComparison.Ordinal))
                        {
                            _hops.Enqueue(next);
                        }
                        show = next.Contains(" warn: ", StringComparison.Ordinal) || next.Contains(" fail: ", StringComparison.Ordinal) || (show && next.StartsWith(' '));
                        if (show && !_closing && !next.Contains("ServerGC", StringComparison.Ordinal))
                        {
                            Console.Error.WriteLine("cluster: " + next);
                        }
                    }
                }) { IsBackground = true }.Start();
                return line;
            }
        }
        throw new InvalidOperationException($"a cluster process exited before '{prefix}'");
    }

    private static int FreeTcpPort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    public void Dispose()
    {
        // Killing the processes resets their connections to one another; those warnings are the teardown's, not the run's.
        _closing = true;
        // Gateways are stopped (SIGTERM), so each prints how long its calls to the rooms took.
        foreach (var p in _gateways.Where(p => !p.HasExited))
        {
            Process.Start("kill", ["-TERM", $"{p.Id}"])?.WaitForExit();
        }
        foreach (var p in _gateways)
        {
            p.WaitForExit(10_000);
        }
        Thread.Sleep(100);
        foreach (var line in _hops)
        {
            Console.WriteLine("  " + line);
        }
        foreach (var p in _gateways.Concat(_silos))
        {
            if (!p.HasExited)
            {
                p.Kill();
                p.WaitForExit(5000);
            }
            p.Dispose();
        }
        using var redis = ConnectionMultiplexer.Connect(_redis);
        redis.GetDatabase().KeyDelete(RedisClusteringOptions.DefaultCreateRedisKey(new ClusterOptions { ClusterId = _clusterId, ServiceId = new RoomClusterOptions().ServiceId }));
    }
}
