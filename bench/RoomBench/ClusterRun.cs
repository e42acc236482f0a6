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
/// </summary>
internal sealed class ClusterRun : IDisposable
{
    public const string RedisVariable = "BRINDLECAP_TEST_REDIS";

    private readonly string _redis;
    private readonly string _clusterId = "bench-" + Guid.NewGuid().ToString("N")[..10];
    private readonly List<Process> _silos = new();
    private readonly List<Process> _gateways = new();
    private volatile bool _closing;

    public ClusterRun(int silos, int gateways, BenchSettings settings)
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
            ["BRINDLECAP_RoomServer__Managers"] = $"{settings.Managers}",
            ["BRINDLECAP_RoomServer__UpdateIntervalMs"] = $"{settings.UpdateMs}",
            ["BRINDLECAP_RoomServer__PingIntervalMs"] = $"{settings.PingMs}",
        };
        for (var i = 0; i < silos; i++)
        {
            var env = new Dictionary<string, string>(common)
            {
                ["BRINDLECAP_Cluster__SiloPort"] = $"{FreeTcpPort()}",
                ["BRINDLECAP_Cluster__GatewayPort"] = $"{FreeTcpPort()}",
                ["DOTNET_gcServer"] = "1",
            };
            _silos.Add(Start(["--role", "silo", "--log-level", "Warning"], env));
        }
        _silos.ForEach(s => WaitFor(s, "silo "));
        for (var i = 0; i < gateways; i++)
        {
            var gateway = Start(["--role", "gateway", "--listen", "127.0.0.1", "--port", "0", "--log-level", "Warning"], new Dictionary<string, string>(common) { ["DOTNET_gcServer"] = "1" });
            var line = WaitFor(gateway, "listening ");
            Ports.Add(int.Parse(line[(line.LastIndexOf(':') + 1)..], CultureInfo.InvariantCulture));
            _gateways.Add(gateway);
        }
    }

    public static bool Configured => !string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(RedisVariable));

    /// <summary>The gateways' UDP ports.</summary>
    public List<int> Ports { get; } = new();

    /// <summary>CPU time of every silo and gateway so far.</summary>
    public TimeSpan Cpu => _silos.Concat(_gateways).Aggregate(TimeSpan.Zero, (t, p) => t + p.TotalProcessorTime);

    /// <summary>CPU time of the silos alone so far.</summary>
    public TimeSpan SiloCpu => _silos.Aggregate(TimeSpan.Zero, (t, p) => t + p.TotalProcessorTime);

    public IEnumerable<int> Pids => _silos.Concat(_gateways).Select(p => p.Id);

    private static Process Start(string[] args, Dictionary<string, string> env)
    {
        var exe = Path.Combine(AppContext.BaseDirectory, "brindlecap-room-server.dll");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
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
