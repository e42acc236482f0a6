using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Brindlecap.RoomServer.Cluster.Hosting;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Brindlecap.RoomServer.Host;

/// <summary>Runs this process as a silo or a gateway of the room cluster until SIGTERM or SIGINT.</summary>
internal static class ClusterProgram
{
    // The single server never calls in here, so it runs without the cluster's assemblies beside it.

    /// <summary>Throws <see cref="ArgumentException"/> when the "Cluster" settings for <paramref name="role"/> are out of range.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Validate(IConfiguration configuration, string role) => Bind(configuration, role).Validate();

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static int Run(IConfiguration configuration, string role, RoomServerOptions server, ILoggerFactory loggers, bool json)
    {
        var cluster = Bind(configuration, role);
        var logger = loggers.CreateLogger("Brindlecap.RoomServer.Host");
        using var stop = new ManualResetEventSlim();
        using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        using var onInt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        try
        {
            return cluster.Role == "silo" ? RunSilo(cluster, server, loggers, json, stop) : RunGateway(cluster, server, loggers, json, stop);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // An unreachable Redis or cluster is the operator's to fix: one clear line, and a failure exit code.
            logger.LogError(e, "The {Role} could not run: {Message}", cluster.Role, e.GetBaseException().Message);
            return 1;
        }

        void OnSignal(PosixSignalContext context)
        {
            context.Cancel = true;
            stop.Set();
        }
    }

    private static RoomClusterOptions Bind(IConfiguration configuration, string role)
    {
        var cluster = new RoomClusterOptions();
        configuration.GetSection("Cluster").Bind(cluster);
        cluster.Role = role;
        return cluster;
    }

    private static int RunSilo(RoomClusterOptions cluster, RoomServerOptions server, ILoggerFactory loggers, bool json, ManualResetEventSlim stop)
    {
        var logger = loggers.CreateLogger("Brindlecap.RoomServer.Host");
        using var silo = RoomCluster.BuildSilo(cluster, server.Limits, loggers);
        silo.StartAsync().GetAwaiter().GetResult();
        if (!json)
        {
            Console.Out.WriteLine($"silo {cluster.AdvertisedAddress}:{cluster.SiloPort} gateway port {cluster.GatewayPort}");
        }
        stop.Wait();
        logger.LogInformation("Silo shutting down: rooms are handed to the other silos");
        silo.StopAsync().GetAwaiter().GetResult();
        logger.LogInformation("Silo stopped");
        return 0;
    }

    private static int RunGateway(RoomClusterOptions cluster, RoomServerOptions server, ILoggerFactory loggers, bool json, ManualResetEventSlim stop)
    {
        var logger = loggers.CreateLogger("Brindlecap.RoomServer.Host");
        using var client = RoomCluster.BuildClient(cluster, loggers);
        client.StartAsync().GetAwaiter().GetResult();
        using var host = RoomCluster.CreateGateway(server, cluster, client, loggers, out var backend);
        host.Start();
        if (!json)
        {
            Console.Out.WriteLine($"listening {server.ListenAddress}:{host.Port}");
        }
        stop.Wait();
        logger.LogInformation("Gateway shutting down");
        host.Stop();
        // Members' departures are on their way to the rooms; they go before the client does.
        Thread.Sleep(200);
        client.StopAsync().GetAwaiter().GetResult();
        logger.LogInformation("Gateway stopped: {Lost} rooms lost while it ran", backend()?.RoomsLost ?? 0);
        if (!json)
        {
            Console.Out.WriteLine($"gateway hops: {backend()?.Hops}");
        }
        return 0;
    }
}
