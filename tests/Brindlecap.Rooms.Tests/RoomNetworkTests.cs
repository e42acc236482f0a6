/*
 * Runs real RoomNetwork clients against a server on the loopback interface and checks what the
 * game would see. Nothing reaches a client until it is pumped, so tests start an operation and
 * then call PumpUntil with a condition, which fails with the given text if it takes too long. Each
 * client collects its callbacks in Log, Events, Failures, Disconnects and MasterSwitches. Checks
 * that something did not happen, or happened once, pump a little longer first. Timeouts and times
 * to live run in real time here.
 */
using Brindlecap.Rooms.Protocol;

namespace Brindlecap.Rooms.Tests;

public class RoomNetworkTests
{
    [Fact]
    public void FiveClientsFillAFiveSeatRoomAndASixthIsRefused()
    {
        using var lo = new Loopback();
        var clients = Enumerable.Range(1, 6).Select(k => lo.NewClient(nick: $"P{k}")).ToList();
        // Set before joining, so the property has to travel with the player; it is read back below
        // on the fifth client.
        clients[0].Net.SetCustomProperty("pic", "Empty:2");
        clients[0].Net.JoinOrCreateRoom("4321", new RoomOptions { MaxPlayers = 5, IsVisible = false, EmptyRoomTtl = 120_000 });
        lo.PumpUntil(() => clients[0].Net.InRoom, "creator in room");
        foreach (var c in clients.Skip(1))
        {
            c.Net.JoinRoom("4321");
            // Waiting for each answer before the next join fixes the order, so P1 to P5 get actors
            // 1 to 5. A failure also ends the wait, as the sixth client is refused.
            lo.PumpUntil(() => c.Net.InRoom || c.Failures.Count > 0, "join answered");
        }
        lo.PumpUntil(() => clients.Take(5).All(c => c.Net.PlayerList.Count == 5), "room full");

        Assert.Equal(ErrorCode.RoomFull, clients[5].Failures.Single());
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, clients[4].Net.PlayerList.Select(p => p.ID));
        Assert.Equal(new[] { "P1", "P2", "P3", "P4", "P5" }, clients[4].Net.PlayerList.Select(p => p.NickName));
        Assert.Equal("Empty:2", clients[4].Net.CurrentRoom!.GetPlayer(1)!.CustomProperties["pic"]);
        Assert.All(clients.Take(5), c => Assert.Equal(1, c.Net.MasterClient!.ID));
        Assert.True(clients[0].Net.IsMasterClient);
        Assert.True(clients[4].Net.LocalPlayer.IsLocal);
        // Players 2 to 5 entered after the creator; the refused sixth must not be announced.
        Assert.Equal(4, clients[0].Log.Count(l => l.StartsWith("entered", StringComparison.Ordinal)));
    }

    [Fact]
    public void JoinRandomFillsRoomsOfTheAskedMaximumAndVersionOnly()
    {
        using var lo = new Loopback();
        var four = Enumerable.Range(0, 8).Select(_ => lo.NewClient("v1")).ToList();
        var three = Enumerable.Range(0, 3).Select(_ => lo.NewClient("v1")).ToList();
        var other = lo.NewClient("v2");
        // Clients come one after another and each is settled before the next asks. Otherwise two
        // could both find no match and open a room each, and the room counts below would not hold.
        foreach (var (c, max) in four.Select(c => (c, (byte)4)).Concat(three.Select(c => (c, (byte)3))).Append((other, (byte)4)))
        {
            c.Net.JoinRandomRoom(max);
            lo.PumpUntil(() => c.Net.InRoom || c.Failures.Count > 0, "random join answered");
            if (!c.Net.InRoom)
            {
                // No match is the only failure accepted here, and the client then opens a room
                // with the maximum it asked for.
                Assert.Equal(ErrorCode.NoMatchFound, c.Failures.Single());
                c.Net.CreateRoom(null, new RoomOptions { MaxPlayers = max });
                lo.PumpUntil(() => c.Net.InRoom, "room created");
            }
        }
        lo.PumpUntil(() => four[0].Net.PlayerList.Count == 4, "first room full");

        // Eight clients at four seats need two rooms: the first and the fifth find no match and
        // create one, and the others fill them.
        Assert.Equal(2, four.Select(c => c.Net.CurrentRoom!.Name).Distinct().Count());
        Assert.All(four, c => Assert.Equal(4, c.Net.CurrentRoom!.MaxPlayers));
        Assert.Single(three.Select(c => c.Net.CurrentRoom!.Name).Distinct());
        // The v2 client also asked for four seats, so it sits alone only because versions are kept
        // apart.
        Assert.Single(other.Net.PlayerList);
        Assert.DoesNotContain(other.Net.CurrentRoom!.Name, four.Select(c => c.Net.CurrentRoom!.Name));
    }

    [Fact]
    public void MasterLeavesAndTheNextJoinedBecomesMasterEverywhereOnce()
    {
        using var lo = new Loopback();
        var c = Enumerable.Range(0, 4).Select(_ => lo.NewClient()).ToList();
        c[0].Net.CreateRoom("table");
        lo.PumpUntil(() => c[0].Net.InRoom, "created");
        foreach (var x in c.Skip(1))
        {
            x.Net.JoinRoom("table");
            // Joining one by one makes c[1] actor 2, the earliest member left once the creator
            // goes.
            lo.PumpUntil(() => x.Net.InRoom, "joined");
        }
        lo.PumpUntil(() => c.All(x => x.Net.PlayerList.Count == 4), "all seated");

        c[0].Net.LeaveRoom();
        lo.PumpUntil(() => c.Skip(1).All(x => x.Net.PlayerList.Count == 3) && c[0].Log.Contains("left room"), "master gone");
        // Leaves time for a second switch to show up, since the lists below must hold exactly one.
        lo.PumpFor(0.2);

        // Each remaining client hears of one switch, to actor 2, and not of any step in between.
        Assert.All(c.Skip(1), x => Assert.Equal(new[] { 2 }, x.MasterSwitches));
        Assert.True(c[1].Net.IsMasterClient);
        Assert.All(c.Skip(1), x => Assert.Contains("left 1", x.Log));
        Assert.False(c[0].Net.InRoom);
    }

    [Fact]
    public void EventsGoToAllOrOthersStampedWithTheTrueSender()
    {
        using var lo = new Loopback();
        var c = Enumerable.Range(0, 3).Select(_ => lo.NewClient()).ToList();
        c[0].Net.CreateRoom("t");
        lo.PumpUntil(() => c[0].Net.InRoom, "created");
        c[1].Net.JoinRoom("t");
        c[2].Net.JoinRoom("t");
        lo.PumpUntil(() => c.All(x => x.Net.PlayerList.Count == 3), "seated");

        c[1].Net.RaiseEvent(103, new[] { 12, 2 }, true, ReceiverGroup.Others);
        c[2].Net.RaiseEvent(102, 3, true, ReceiverGroup.All);
        c[0].Net.RaiseEvent(115, new[] { "-998", "Bot", "1" }, true, ReceiverGroup.All);
        // The totals differ because c[1] does not receive its own event 103: it gets 102 and 115,
        // while the other two get all three.
        lo.PumpUntil(() => c[0].Events.Count == 3 && c[1].Events.Count == 2 && c[2].Events.Count == 3, "events");
        // A copy sent to the wrong client could arrive late, so pumping goes on before the check
        // that c[1] has no 103.
        lo.PumpFor(0.1);

        // Actor numbers follow the order the two joins reached the server, so compare with the raisers' own ids.
        var raiser = new Dictionary<byte, int> { [103] = c[1].Net.LocalPlayer.ID, [102] = c[2].Net.LocalPlayer.ID, [115] = c[0].Net.LocalPlayer.ID };
        foreach (var x in c)
        {
            Assert.All(x.Events, e => Assert.Equal(raiser[e.Code], e.Sender));
        }
        Assert.DoesNotContain(c[1].Events, e => e.Code == 103);
        Assert.Equal(new[] { 12, 2 }, c[0].Events.Single(e => e.Code == 103).Content);
        Assert.Equal(new[] { "-998", "Bot", "1" }, c[2].Events.Single(e => e.Code == 115).Content);
    }

    [Fact]
    public void EmptyPrivateRoomVanishesAfterItsTimeToLiveNotBefore()
    {
        using var lo = new Loopback();
        var a = lo.NewClient();
        var b = lo.NewClient();
        a.Net.JoinOrCreateRoom("9000", new RoomOptions { MaxPlayers = 5, IsVisible = false, EmptyRoomTtl = 1500 });
        lo.PumpUntil(() => a.Net.InRoom, "created");
        a.Net.LeaveRoom();
        lo.PumpUntil(() => !a.Net.InRoom, "left");

        // 700 ms is less than half of the 1500 ms time to live, which leaves room for a slow
        // machine.
        Thread.Sleep(700);
        b.Net.JoinRoom("9000");
        lo.PumpUntil(() => b.Net.InRoom, "rejoined inside the time-to-live");
        // Actor 2 shows that this is the same room with its numbering kept; a new room would have
        // started at 1.
        Assert.Equal(2, b.Net.LocalPlayer.ID);
        b.Net.LeaveRoom();
        lo.PumpUntil(() => !b.Net.InRoom, "left again");

        // Two seconds exceed the 1.5 seconds to live, counted from the second time the room became
        // empty.
        lo.PumpFor(2.0);
        b.Net.JoinRoom("9000");
        lo.PumpUntil(() => b.Failures.Count == 1, "join after expiry");
        Assert.Equal(ErrorCode.RoomDoesNotExist, b.Failures.Single());
    }

    [Fact]
    public void AClientWhoseProcessStopsIsReportedLeftWithinTheDisconnectTimeout()
    {
        using var lo = new Loopback(disconnectTimeoutMs: 1500);
        var a = lo.NewClient();
        var b = lo.NewClient();
        a.Net.CreateRoom("t");
        lo.PumpUntil(() => a.Net.InRoom, "created");
        b.Net.JoinRoom("t");
        lo.PumpUntil(() => a.Net.PlayerList.Count == 2, "joined");

        var stopped = DateTime.UtcNow;
        // The client goes silent without a disconnect message, so the server can only notice
        // through its timeout.
        b.Net.StopWithoutGoodbye();
        lo.PumpUntil(() => a.Log.Contains("left 2"), "departure", seconds: 6);
        // The lower bound matters as much as the upper: a departure reported sooner than half a
        // second would mean that the server had been told and the timeout was not tested.
        Assert.InRange((DateTime.UtcNow - stopped).TotalSeconds, 0.5, 3.0);
        Assert.Equal(new[] { 1 }, a.Net.PlayerList.Select(p => p.ID));
    }

    [Fact]
    public void ADroppedConnectionIsToldHereOnceAndTheOthersSeeTheDepartureAfterTheTimeout()
    {
        using var lo = new Loopback(disconnectTimeoutMs: 1500);
        var a = lo.NewClient();
        var b = lo.NewClient();
        a.Net.CreateRoom("t");
        lo.PumpUntil(() => a.Net.InRoom, "created");
        b.Net.JoinRoom("t");
        lo.PumpUntil(() => a.Net.PlayerList.Count == 2, "joined");

        b.Net.DropConnection();
        // The dropped client hears of it from its own side and is out of the room at once, while
        // the other member has to wait for the server's timeout.
        lo.PumpUntil(() => b.Disconnects.Count == 1, "the drop told to its own client");
        Assert.Equal(DisconnectCause.Timeout, b.Disconnects.Single());
        Assert.False(b.Net.InRoom);
        lo.PumpUntil(() => a.Log.Contains("left 2"), "departure", seconds: 6);
        // Gives a second disconnect callback time to appear, for instance when the server gives up
        // on the connection too.
        lo.PumpFor(0.5);
        Assert.Single(b.Disconnects);
        // The same client connects again once the drop is told.
        Assert.True(b.Net.Connect("v1"));
    }

    [Fact]
    public void MinimisedPastTheBackgroundTimeoutDisconnectsButShortPausesDoNot()
    {
        using var lo = new Loopback();
        var a = lo.NewClient(options: new RoomNetworkOptions { BackgroundTimeoutSeconds = 1 });
        a.Net.SetMinimised(true);
        // The client is not pumped during this half second, which is within its limit of one
        // second.
        Thread.Sleep(500);
        a.Net.SetMinimised(false);
        // Half a second minimised plus this second is more than the limit, so staying connected
        // shows that coming back cancels the background timer.
        lo.PumpFor(1.0);
        Assert.True(a.Net.IsConnected);

        a.Net.SetMinimised(true);
        // The client keeps being pumped while minimised, and the disconnect comes out of that
        // pumping.
        lo.PumpUntil(() => a.Disconnects.Count == 1, "background timeout", seconds: 5);
        Assert.Equal(DisconnectCause.BackgroundTimeout, a.Disconnects.Single());
        Assert.False(a.Net.IsConnected);
    }

    [Fact]
    public void ServerShutdownIsReportedAsSuch()
    {
        var lo = new Loopback();
        var a = lo.NewClient();
        a.Net.CreateRoom("t");
        lo.PumpUntil(() => a.Net.InRoom, "created");
        // The server stops while the client is in a room, so the client must report both leaving
        // the room and the disconnect, with a cause that differs from a timeout.
        lo.Host.Stop();
        lo.PumpUntil(() => a.Disconnects.Count == 1, "shutdown");
        Assert.Contains("left room", a.Log);
        Assert.Equal(DisconnectCause.ServerShutdown, a.Disconnects.Single());
        lo.Dispose();
    }

    [Fact]
    public void AJoinOrCreateThatCannotBeSentIsAnsweredByItsFailureCallback()
    {
        using var lo = new Loopback();
        // Built by hand and never connected, though the port is a live one: the failures come from
        // the client's own state and not from an unreachable server.
        var offline = new Loopback.Client(new RoomNetwork(new RoomNetworkOptions { ServerAddress = "127.0.0.1", Port = lo.Host.Port }));
        // A call that cannot be sent says so twice: it returns false at once and also raises the
        // failure callback, so a game waiting only on callbacks does not hang.
        Assert.False(offline.Net.JoinRoom("1234"));
        Assert.False(offline.Net.CreateRoom(null));
        Assert.False(offline.Net.JoinRandomRoom());
        Assert.False(offline.Net.JoinOrCreateRoom("1234"));
        // Service is run before the list is read so that callbacks waiting for it are delivered.
        // The list must then hold one NotConnected for each of the four calls.
        offline.Net.Service();
        Assert.Equal([ErrorCode.NotConnected, ErrorCode.NotConnected, ErrorCode.NotConnected, ErrorCode.NotConnected], offline.Failures);

        var inRoom = lo.NewClient();
        inRoom.Net.CreateRoom("here");
        lo.PumpUntil(() => inRoom.Net.InRoom, "room");
        // This client is connected, so the refusal has another ground: it must leave its room
        // before joining a second one.
        Assert.False(inRoom.Net.JoinRoom("elsewhere"));
        lo.PumpUntil(() => inRoom.Failures.Count == 1, "refusal");
        Assert.Equal(ErrorCode.AlreadyInRoom, inRoom.Failures.Single());
        // This client was not made by lo.NewClient, so the test disposes of it itself.
        offline.Net.Dispose();
    }
}
