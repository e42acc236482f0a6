namespace Brindlecap.RoomServer.Cluster.Hosting;

/// <summary>Configuration of a silo or gateway of the room cluster (section "Cluster" of the configuration).</summary>
public sealed class RoomClusterOptions
{
    /// <summary>What this process is: "silo" (holds rooms) or "gateway" (serves clients over UDP); empty runs the single server.</summary>
    public string Role { get; set; } = string.Empty;

    /// <summary>Redis server holding the membership table, in StackExchange.Redis form ("host:port,password=...").</summary>
    public string Redis { get; set; } = string.Empty;

    /// <summary>Name of the cluster; silos and gateways with the same name form one, and several share one Redis.</summary>
    public string ClusterId { get; set; } = "brindlecap-rooms";

    /// <summary>Name of the service, stable across deployments.</summary>
    public string ServiceId { get; set; } = "brindlecap-rooms";

    /// <summary>Address other silos and gateways reach this silo at.</summary>
    public string AdvertisedAddress { get; set; } = "127.0.0.1";

    /// <summary>TCP port silos talk to each other on.</summary>
    public int SiloPort { get; set; } = 11111;

    /// <summary>TCP port gateways connect to this silo on.</summary>
    public int GatewayPort { get; set; } = 30000;

    /// <summary>Milliseconds a silo waits for another's answer to a liveness probe.</summary>
    public int ProbeTimeoutMs { get; set; } = 2000;

    /// <summary>Probes a silo may miss before others vote it dead.</summary>
    public int MissedProbesLimit { get; set; } = 3;

    /// <summary>Votes that declare a silo dead.</summary>
    public int VotesForDeath { get; set; } = 2;

    /// <summary>Milliseconds between two reads of the membership table.</summary>
    public int TableRefreshMs { get; set; } = 10_000;

    /// <summary>Longest a silo's graceful shutdown (rooms handed over) may take, in milliseconds.</summary>
    public int ShutdownTimeoutMs { get; set; } = 20_000;

    /// <summary>Longest a gateway holds a delivery for a missing one before it counts the room lost, in milliseconds.</summary>
    public int ReorderWaitMs { get; set; } = 3000;

    /// <summary>Milliseconds between two looks of a gateway at which silos are alive.</summary>
    public int SiloWatchMs { get; set; } = 500;

    /// <summary>Throws <see cref="ArgumentException"/> when a value is out of range.</summary>
    public void Validate()
    {
        if (Role is not ("silo" or "gateway"))
        {
            throw new ArgumentException($"Cluster:Role '{Role}' must be silo or gateway.");
        }
        if (string.IsNullOrWhiteSpace(Redis))
        {
            throw new ArgumentException("Cluster:Redis is required for a silo or gateway.");
        }
        if (!System.Net.IPAddress.TryParse(AdvertisedAddress, out _))
        {
            throw new ArgumentException($"Cluster:AdvertisedAddress '{AdvertisedAddress}' is not an IP address.");
        }
        if (SiloPort is < 1 or > 65535 || GatewayPort is < 1 or > 65535)
        {
            throw new ArgumentException("Cluster:SiloPort and GatewayPort must be 1..65535.");
        }
        if (ProbeTimeoutMs < 100 || MissedProbesLimit < 1 || VotesForDeath < 1 || TableRefreshMs < 100 || ReorderWaitMs < 100 || SiloWatchMs < 50)
        {
            throw new ArgumentException("Cluster failure-detection settings are out of range.");
        }
    }
}
