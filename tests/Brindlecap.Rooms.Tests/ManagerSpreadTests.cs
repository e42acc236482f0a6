using Brindlecap.Rooms.Protocol;

namespace Brindlecap.Rooms.Tests;

public class ManagerSpreadTests
{
    // With a coalescing window, sends asked for too soon are left to the core thread; none may be forgotten. With the
    // library's pass over all connections at its slowest, relaying and acks must not wait for it.
    [Theory]
    [InlineData(0, 5)]
    [InlineData(2000, 5)]
    [InlineData(0, 100)]
    public void ManagersSharingOnePortSpreadClientsAndKeepARoomInOneOrder(int flushCoalesceUs, int updateIntervalMs)
    {
        using var lo = new Loopback(managers: 4, flushCoalesceUs: flushCoalesceUs, updateIntervalMs: updateIntervalMs);
        var c = Enumerable.Range(0, 8).Select(_ => lo.NewClient()).ToList();
        c[0].Net.CreateRoom("t", new RoomOptions { MaxPlayers = 8 });
        lo.PumpUntil(() => c[0].Net.InRoom, "created");
        foreach (var x in c.Skip(1))
        {
            x.Net.JoinRoom("t");
        }
        lo.PumpUntil(() => c.All(x => x.Net.PlayerList.Count == 8), "seated");

        // The kernel picks a socket per client address, so eight clients on four sockets land on more than one.
        var spread = lo.Host.ConnectionsPerManager;
        Assert.Equal(8, spread.Sum());
        Assert.True(spread.Count(n => n > 0) > 1, $"all clients on one manager: {string.Join(",", spread)}");
        Assert.Equal(8, c.Select(x => x.Net.LocalPlayer.ID).Distinct().Count());

        const int perClient = 25;
        for (var k = 0; k < perClient; k++)
        {
            foreach (var x in c)
            {
                x.Net.RaiseEvent(1, k, true, ReceiverGroup.All);
            }
            lo.PumpOnce();
        }
        lo.PumpUntil(() => c.All(x => x.Events.Count == perClient * 8), "every event everywhere", 20);

        // Members on different managers hear one order, and each sender's own events stay in the order raised.
        var order = c[0].Events.Select(e => (e.Sender, (int)e.Content!)).ToList();
        Assert.All(c, x => Assert.Equal(order, x.Events.Select(e => (e.Sender, (int)e.Content!))));
        Assert.All(order.GroupBy(e => e.Sender), g => Assert.Equal(Enumerable.Range(0, perClient), g.Select(e => e.Item2)));
    }
}
