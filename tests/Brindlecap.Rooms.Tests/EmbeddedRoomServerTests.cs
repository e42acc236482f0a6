/*
 * Checks how EmbeddedRoomServer.Resolve settles on a server. Without an address it hosts one on
 * loopback, or shares the one already answering on that port; a given address is taken unchanged,
 * and a port held by a foreign socket raises an exception.
 */
using System.Net;
using System.Net.Sockets;
using Brindlecap.RoomServer;

namespace Brindlecap.Rooms.Tests;

public class EmbeddedRoomServerTests
{
    private static int FreeUdpPort()
    {
        // Binding to port 0 lets the system choose a free port; the socket closes on return, so
        // Resolve can bind it.
        using var socket = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.Client.LocalEndPoint!).Port;
    }

    [Fact]
    public void FirstCopyHostsOnLoopbackAndASecondCopyUsesIt()
    {
        var port = FreeUdpPort();
        using var hosting = EmbeddedRoomServer.Resolve(null, port);
        // An empty address counts as none, like null. This must come second, while the first
        // server is still running.
        using var sharing = EmbeddedRoomServer.Resolve("", port);

        Assert.True(hosting.IsHostedHere);
        Assert.False(sharing.IsHostedHere);
        Assert.Equal(("127.0.0.1", port), (sharing.ServerAddress, sharing.Port));
        var second = new RoomNetworkOptions { ServerAddress = sharing.ServerAddress, Port = sharing.Port };
        using var net = new RoomNetwork(second);
        Assert.True(net.Connect("v1"));
        var deadline = DateTime.UtcNow.AddSeconds(5);
        // The client makes progress through Service, so the wait has to keep calling it.
        while (!net.IsConnected && DateTime.UtcNow < deadline)
        {
            net.Service();
            Thread.Sleep(5);
        }
        Assert.True(net.IsConnected);
    }

    [Fact]
    public void AConfiguredAddressIsUsedAsIs()
    {
        using var server = EmbeddedRoomServer.Resolve("127.0.0.5", 7000);
        Assert.False(server.IsHostedHere);
        Assert.Equal(("127.0.0.5", 7000), (server.ServerAddress, server.Port));
    }

    [Fact]
    public void APortHeldBySomethingElseIsReported()
    {
        // This socket holds the port but never answers as a room server would.
        using var squatter = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var port = ((IPEndPoint)squatter.Client.LocalEndPoint!).Port;
        Assert.Throws<InvalidOperationException>(() => EmbeddedRoomServer.Resolve(null, port));
    }
}
