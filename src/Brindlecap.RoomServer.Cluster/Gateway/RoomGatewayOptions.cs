namespace Brindlecap.RoomServer.Cluster.Gateway;

/// <summary>How a gateway waits on the cluster.</summary>
public sealed class RoomGatewayOptions
{
    /// <summary>Longest a delivery is held for one before it that has not come, and longest a room may stop answering, in ms.</summary>
    public int ReorderWaitMs { get; set; } = 3000;

    /// <summary>Milliseconds between two looks at which silos are alive.</summary>
    public int SiloWatchMs { get; set; } = 500;
}
