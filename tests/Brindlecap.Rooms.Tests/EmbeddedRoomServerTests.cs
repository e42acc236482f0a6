using System.Net;
using System.Net.Sockets;
using Brindlecap.RoomServer;

namespace Brindlecap.Rooms.Tests;

public class EmbeddedRoomServerTests
{
    private static int FreeUdpPort()
    {
        using var socket = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.Client.LocalEndPoint!).Port;
    }

    [Fact]
    public void FirstCopyHostsOnLoopbackAndASecondCopyUsesIt()
    {
        var port = FreeUdpPort();
        var first = new RoomNetworkOptions { Port = port };
        var second = new RoomNetworkOptions { Port = port };
        using var hosting = EmbeddedRoomServer.Resolve(first);
        using var sharing = EmbeddedRoomServer.Resolve(second);

        Assert.True(hosting.IsHostedHere);
        Assert.False(sharing.IsHostedHere);
        Assert.Equal(("127.0.0.1", port), (second.ServerAddress, second.Port));
        using var net = new RoomNetwork(second);
        Assert.True(net.Connect("v1"));
        var deadline = DateTime.UtcNow.AddSeconds(5);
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
        var options = new RoomNetworkOptions { ServerAddress = "127.0.0.5", Port = 7000 };
        using var server = EmbeddedRoomServer.Resolve(options);
        Assert.False(server.IsHostedHere);
        Assert.Equal(("127.0.0.5", 7000), (server.ServerAddress, server.Port));
    }

    [Fact]
    public void APortHeldBySomethingElseIsReported()
    {
        using var squatter = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var port = ((IPEndPoint)squatter.Client.LocalEndPoint!).Port;
        Assert.Throws<InvalidOperationException>(() => EmbeddedRoomServer.Resolve(new RoomNetworkOptions { Port = port }));
    }
}
