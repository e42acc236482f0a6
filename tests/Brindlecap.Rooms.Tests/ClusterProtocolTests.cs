using Brindlecap.Rooms.Protocol;

namespace Brindlecap.Rooms.Tests;

/// <summary>The room protocol through gateways: the same answers as the single server, whichever gateway a client is on.</summary>
public sealed class ClusterProtocolTests
{
    [SkippableFact]
    public void Joins_refusals_matchmaking_and_events_work_across_gateways()
    {
        Skip.IfNot(ClusterProcesses.Configured, ClusterProcesses.SkipReason);
        using var cluster = new ClusterProcesses(silos: 2, gateways: 2);
        var (g0, g1) = (cluster.Gateways[0].Port, cluster.Gateways[1].Port);
        using var a = new RawClient(g0);
        using var b = new RawClient(g1);
        using var c = new RawClient(g1);

        // Refusals reach the client as the single server gives them.
        Assert.Equal((false, ErrorCode.RoomDoesNotExist), a.Ask(w => ClientPackets.JoinRoom(w, "nobody-here")));
        Assert.Equal((false, ErrorCode.NoMatchFound), a.Ask(w => ClientPackets.JoinRandom(w, 2)));

        // A room the gateway names, found by join-random from the other gateway until it is full.
        Assert.True(a.Ask(w => ClientPackets.CreateRoom(w, ClientOp.CreateRoom, "", new RoomOptions { MaxPlayers = 2 })).Joined);
        // A cluster just started may still be placing its matchmaker when the room reports its seats; the room is
        // found as soon as the report lands.
        var found = b.Ask(w => ClientPackets.JoinRandom(w, 2));
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!found.Joined && found.Code == ErrorCode.NoMatchFound && DateTime.UtcNow < until)
        {
            Thread.Sleep(50);
            found = b.Ask(w => ClientPackets.JoinRandom(w, 2));
        }
        Assert.True(found.Joined, $"join-random from the other gateway answered {found.Code}\n{cluster.Logs()}");
        Assert.Equal((false, ErrorCode.NoMatchFound), c.Ask(w => ClientPackets.JoinRandom(w, 2)));
        Assert.Equal((false, ErrorCode.AlreadyInRoom), a.Ask(w => ClientPackets.JoinRandom(w, 2)));

        // An event crosses from one gateway to the other, stamped with its sender's actor, in the room's order.
        var before = b.Seen.Count;
        for (var i = 0; i < 20; i++)
        {
            var n = i;
            a.Send(w => ClientPackets.RaiseEvent(w, 7, n, ReceiverGroup.Others, null));
        }
        var deadline = DateTime.UtcNow.AddSeconds(10);
        List<byte[]> events;
        while ((events = b.Seen.Skip(before).Where(p => p[0] == (byte)ServerOp.Event).ToList()).Count < 20)
        {
            Assert.True(DateTime.UtcNow < deadline, $"only {events.Count} of 20 events arrived");
            Thread.Sleep(5);
        }
        var sequences = events.Select(p => (uint)(p[1] << 24 | p[2] << 16 | p[3] << 8 | p[4])).ToList();
        Assert.Equal(sequences.Order(), sequences);
        Assert.All(events, p => Assert.Equal(1, p[5] << 24 | p[6] << 16 | p[7] << 8 | p[8]));

        // A sweep of names is stopped at the per-connection limit, as on the single server.
        var answers = Enumerable.Range(0, 12).Select(i => c.Ask(w => ClientPackets.JoinRoom(w, $"code{i}")).Code).ToList();
        Assert.Equal(Enumerable.Repeat(ErrorCode.RoomDoesNotExist, 10).Concat(Enumerable.Repeat(ErrorCode.TooManyAttempts, 2)), answers);
    }
}
