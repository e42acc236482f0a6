using System.Net;
using Brindlecap.RoomServer.Cluster.Contracts;
using Brindlecap.RoomServer.Cluster.Gateway;
using Brindlecap.RoomServer.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Orleans.Configuration;
using Orleans.Networking.Shared;
using StackExchange.Redis;

namespace Brindlecap.RoomServer.Cluster.Hosting;

/// <summary>Builds the two kinds of process of the room cluster: a silo holding rooms, and a gateway serving clients.</summary>
public static class RoomCluster
{
    /// <summary>A silo host (not started) that holds room grains under <paramref name="limits"/>.</summary>
    public static IHost BuildSilo(RoomClusterOptions options, RoomServerLimits limits, ILoggerFactory loggers)
    {
        var builder = new HostBuilder()
            .UseOrleans(silo =>
            {
                silo.UseRedisClustering(o => o.ConfigurationOptions = RedisConfiguration(options));
                silo.Configure<ClusterOptions>(o =>
                {
                    o.ClusterId = options.ClusterId;
                    o.ServiceId = options.ServiceId;
                });
                silo.ConfigureEndpoints(IPAddress.Parse(options.AdvertisedAddress), options.SiloPort, options.GatewayPort);
                silo.Configure<ClusterMembershipOptions>(o =>
                {
                    o.ProbeTimeout = TimeSpan.FromMilliseconds(options.ProbeTimeoutMs);
                    o.NumMissedProbesLimit = options.MissedProbesLimit;
                    o.NumVotesForDeathDeclaration = options.VotesForDeath;
                    o.TableRefreshTimeout = TimeSpan.FromMilliseconds(options.TableRefreshMs);
                });
                silo.Configure<SiloMessagingOptions>(o => o.ResponseTimeout = TimeSpan.FromSeconds(10));
                silo.Configure<SocketConnectionOptions>(NoNagle);
            })
            .ConfigureServices(services =>
            {
                services.AddSingleton(limits);
                services.AddSingleton(loggers);
                services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromMilliseconds(options.ShutdownTimeoutMs));
            });
        return builder.Build();
    }

    /// <summary>An Orleans client host (not started) for a gateway.</summary>
    public static IHost BuildClient(RoomClusterOptions options, ILoggerFactory loggers)
    {
        return new HostBuilder()
            .UseOrleansClient(client =>
            {
                client.UseRedisClustering(o => o.ConfigurationOptions = RedisConfiguration(options));
                client.Configure<ClusterOptions>(o =>
                {
                    o.ClusterId = options.ClusterId;
                    o.ServiceId = options.ServiceId;
                });
                client.Configure<GatewayOptions>(o => o.GatewayListRefreshPeriod = TimeSpan.FromSeconds(2));
                client.Configure<ClientMessagingOptions>(o => o.ResponseTimeout = TimeSpan.FromSeconds(10));
                client.Configure<SocketConnectionOptions>(NoNagle);
            })
            .ConfigureServices(services => services.AddSingleton(loggers))
            .Build();
    }

    /// <summary>A relay is one small message each way: none may wait for the previous one's acknowledgement.</summary>
    private static void NoNagle(SocketConnectionOptions o) => o.NoDelay = true;

    /// <summary>The membership store's client settings; the membership key carries ServiceId and ClusterId, so clusters share a Redis.</summary>
    private static ConfigurationOptions RedisConfiguration(RoomClusterOptions options) => ConfigurationOptions.Parse(options.Redis);

    /// <summary>
    /// The LiteNetLib front end as a gateway: a started Orleans client (<paramref name="client"/>) carries its connections'
    /// operations to the rooms. The backend made is passed out for its counters.
    /// </summary>
    public static RoomServerHost CreateGateway(RoomServerOptions server, RoomClusterOptions cluster, IHost client, ILoggerFactory loggers, out Func<GatewayBackend?> backend)
    {
        GatewayBackend? made = null;
        var grains = client.Services.GetRequiredService<IClusterClient>();
        var host = new RoomServerHost(server, context =>
        {
            made = new GatewayBackend(server.Limits, new RoomGatewayOptions { ReorderWaitMs = cluster.ReorderWaitMs, SiloWatchMs = cluster.SiloWatchMs }, grains, context);
            made.Attach(grains.CreateObjectReference<IRoomGateway>(made));
            return made;
        }, loggers);
        backend = () => made;
        return host;
    }
}
