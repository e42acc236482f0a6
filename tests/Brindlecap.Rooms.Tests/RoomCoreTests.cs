/*
 * Tests the room server's core rules by calling the core directly through a CoreHarness. The
 * harness hands out connection ids, feeds in client packets, and keeps the packets sent to each
 * connection and the drops the core asked for. Time is the harness's Now value, passed in with
 * each call, so a test moves minutes forward by adding to it. Typical tests connect, create or
 * join a room, act, and then read the last answer or the packets of one kind. The last test uses
 * the room directory alone.
 */
using Brindlecap.RoomServer.Core;
using Brindlecap.Rooms.Protocol;

namespace Brindlecap.Rooms.Tests;

public class RoomCoreTests
{
    [Fact]
    public void ActorsAreNumberedInJoinOrderAndNeverReused()
    {
        var h = new CoreHarness();
        var a = h.Connect();
        var b = h.Connect();
        var c = h.Connect();
        h.Create(a, "1234", max: 5);
        h.Join(b, "1234");
        // Leaving uses up actor 2 for good: c then becomes 3, and b, coming back on the same
        // connection, becomes 4.
        h.Send(b, w => ClientPackets.LeaveRoom(w, true));
        h.Join(c, "1234");
        h.Join(b, "1234");

        Assert.Equal(1, h.LastJoined(a).Actor);
        Assert.Equal(3, h.LastJoined(c).Actor);
        Assert.Equal(4, h.LastJoined(b).Actor);
        // The creator stayed throughout, so the others coming and going did not move the
        // mastership.
        Assert.Equal(1, h.LastJoined(b).Master);
    }

    [Fact]
    public void MasterPassesToEarliestJoinedStillPresentAndCanBeHandedOver()
    {
        var h = new CoreHarness();
        var conns = Enumerable.Range(0, 4).Select(_ => h.Connect()).ToArray();
        // The connections join in array order, so conns[0] is actor 1 and conns[3] is actor 4.
        h.Create(conns[0], "t");
        foreach (var c in conns[1..])
        {
            h.Join(c, "t");
        }
        h.Send(conns[0], w => ClientPackets.SetMaster(w, 3)); // the master hands over to actor 3
        h.Core.OnDisconnected(conns[2], h.Now);                // and leaves: earliest present is actor 1
        h.Core.OnDisconnected(conns[0], h.Now);                // actor 1 leaves: actor 2

        // conns[1] is actor 2 and stays to the end, so its packets hold the whole history: master
        // 3 by hand-over, then 1, then 2 itself.
        Assert.Equal(new[] { 3, 1, 2 }, h.IntsOf(conns[1], ServerOp.MasterSwitched));
        Assert.Equal(new[] { 3, 1 }, h.IntsOf(conns[1], ServerOp.PlayerLeft));
        // Actor 2 is master by now, so the refusal is about the missing target and not about who
        // asks. The count below shows that no switch was announced.
        h.Send(conns[1], w => ClientPackets.SetMaster(w, 99));
        Assert.Equal((ClientOp.SetMaster, ErrorCode.NoSuchPlayer), h.LastFailure(conns[1]));
        Assert.Equal(3, h.IntsOf(conns[1], ServerOp.MasterSwitched).Count);
    }

    [Fact]
    public void JoinRandomMatchesVersionMaximumAndOnlyOpenVisibleRoomsWithSeats()
    {
        var h = new CoreHarness();
        var hidden = h.Connect();
        var closed = h.Connect();
        var other = h.Connect("v2");
        var four = h.Connect();
        // Each of these rooms misses on one point for a v1 joiner who asks for four seats: hidden,
        // closed, or of another version. The room for three further down misses on its maximum.
        h.Create(hidden, "hidden", max: 4, visible: false);
        h.Create(closed, "closed", max: 4, open: false);
        h.Create(other, "", max: 4);
        h.Create(four, "", max: 4);
        var three = h.Connect();
        h.Create(three, "", max: 3);

        var joiners = Enumerable.Range(0, 4).Select(_ => h.Connect()).ToArray();
        foreach (var j in joiners)
        {
            h.JoinRandom(j, 4);
        }
        // The room's name is taken from its creator's join answer, as the test did not choose one.
        var target = h.LastJoined(four).Room;
        // The creator holds one of four seats, so three joiners fill the room and the fourth finds
        // no match.
        Assert.All(joiners[..3], j => Assert.Equal(target, h.LastJoined(j).Room));
        Assert.Equal((ClientOp.JoinRandom, ErrorCode.NoMatchFound), h.LastFailure(joiners[3]));

        var any = h.Connect("v2");
        // With no maximum given, any size will do, but the version must still match, which leaves
        // only the v2 room.
        h.JoinRandom(any);
        Assert.Equal(h.LastJoined(other).Room, h.LastJoined(any).Room);
    }

    [Theory]
    [InlineData("full", ErrorCode.RoomFull)]
    [InlineData("closed", ErrorCode.RoomClosed)]
    [InlineData("nowhere", ErrorCode.RoomDoesNotExist)]
    [InlineData("other-version", ErrorCode.RoomDoesNotExist)]
    public void JoinByNameFailuresCarryTheirCode(string name, ErrorCode expected)
    {
        var h = new CoreHarness();
        var owner = h.Connect();
        // The owner takes the only seat, so the room is full from the start.
        h.Create(owner, "full", max: 1);
        h.Create(h.Connect(), "closed", open: false);
        // A room of another version gives the same answer as a name that does not exist, so
        // versions cannot see each other's rooms.
        h.Create(h.Connect("v2"), "other-version");
        var joiner = h.Connect();
        h.Join(joiner, name);
        Assert.Equal((ClientOp.JoinRoom, expected), h.LastFailure(joiner));
    }

    [Fact]
    public void ATakenNameIsRefusedToAllButItsCreatorsSecret()
    {
        var h = new CoreHarness();
        byte[] secret = [1, 2, 3, 4], other = [1, 2, 3, 5];
        h.Send(h.Connect(), w => ClientPackets.CreateRoom(w, ClientOp.JoinOrCreate, "4321", new RoomOptions(), secret));
        var second = h.Connect();
        h.Create(second, "4321");
        Assert.Equal((ClientOp.CreateRoom, ErrorCode.RoomNameTaken), h.LastFailure(second));
        // Tries no secret at all and then one that differs only in its last byte; both must be
        // refused like a plain create.
        foreach (var wrong in new[] { [], other })
        {
            h.Send(second, w => ClientPackets.CreateRoom(w, ClientOp.JoinOrCreate, "4321", new RoomOptions(), wrong));
            Assert.Equal((ClientOp.JoinOrCreate, ErrorCode.RoomNameTaken), h.LastFailure(second));
        }
        Assert.Empty(h.PacketsTo(second, ServerOp.JoinedRoom));
        // A plain create never joins, even with the secret; join-or-create with it does (the creator back on a new connection).
        var creatorAgain = h.Connect();
        h.Send(creatorAgain, w => ClientPackets.CreateRoom(w, ClientOp.CreateRoom, "4321", new RoomOptions(), secret));
        Assert.Equal((ClientOp.CreateRoom, ErrorCode.RoomNameTaken), h.LastFailure(creatorAgain));
        h.Send(creatorAgain, w => ClientPackets.CreateRoom(w, ClientOp.JoinOrCreate, "4321", new RoomOptions(), secret));
        // The first connection is still in the room as actor 1, so the creator's second connection
        // is seated as a new player, actor 2.
        Assert.Equal(("4321", 2), (h.LastJoined(creatorAgain).Room, h.LastJoined(creatorAgain).Actor));
    }

    [Fact]
    public void FailedJoinsByNameAreRateLimitedPerConnection()
    {
        var h = new CoreHarness(new RoomServerLimits { FailedJoinsPerMinute = 3 });
        h.Create(h.Connect(), "7777");
        var sweeper = h.Connect();
        // Three misses, 1000 to 1002, use up the limit. The fourth try names a room that exists
        // and must still be refused, or the limit would not stop a search.
        for (var code = 1000; code < 1003; code++)
        {
            h.Join(sweeper, code.ToString());
        }
        h.Join(sweeper, "7777");
        Assert.Equal((ClientOp.JoinRoom, ErrorCode.TooManyAttempts), h.LastFailure(sweeper));
        Assert.Empty(h.PacketsTo(sweeper, ServerOp.JoinedRoom));

        // Moves the clock on by one full minute, after which the same join succeeds.
        h.Now += 60_000;
        h.Join(sweeper, "7777");
        Assert.Equal("7777", h.LastJoined(sweeper).Room);
    }

    [Fact]
    public void EmptyRoomIsKeptForItsTimeToLiveThenRemoved()
    {
        var h = new CoreHarness();
        var owner = h.Connect();
        h.Create(owner, "5555", ttl: 120_000);
        h.Create(h.Connect(), "gone", ttl: 0);
        h.Core.OnDisconnected(owner, h.Now);
        // 2 is the id of the second connection, the one that created the room named gone.
        h.Core.OnDisconnected(2, h.Now);
        // With a time to live of 0 the room goes as its last member leaves, without waiting for a
        // Tick.
        Assert.Null(h.Core.FindRoom("v1", "gone"));

        // Stops one millisecond short of 120,000 to pin the boundary: the room is still there at
        // 119,999 and removed by the Tick at exactly 120,000.
        h.Now += 119_999;
        h.Core.Tick(h.Now);
        Assert.NotNull(h.Core.FindRoom("v1", "5555"));
        h.Now += 1;
        h.Core.Tick(h.Now);
        Assert.Null(h.Core.FindRoom("v1", "5555"));
    }

    [Fact]
    public void EventsAreStampedWithTheSendersActorAndGoToAllOrOthers()
    {
        var h = new CoreHarness();
        var a = h.Connect();
        var b = h.Connect();
        h.Create(a, "t");
        h.Join(b, "t");
        h.Raise(b, 103, new[] { 7, 1 }, ReceiverGroup.Others);
        h.Raise(b, 102, 2, ReceiverGroup.All);

        // The sender b is actor 2. Others leaves b out, so a hears both events in the order raised
        // and b hears only 102.
        Assert.Equal(new[] { (2, (byte)103), (2, (byte)102) }, h.Events(a).Select(e => (e.Sender, e.Code)));
        Assert.Equal(new[] { (2, (byte)102) }, h.Events(b).Select(e => (e.Sender, e.Code)));
        Assert.Equal(new[] { 7, 1 }, h.Events(a)[0].Content);
    }

    [Fact]
    public void PropertiesAndNickNamesReachEveryMemberAndJoiners()
    {
        var h = new CoreHarness();
        var a = h.Connect();
        h.Send(a, w => ClientPackets.SetNickName(w, "Ann"));
        // Name and property are set before any room exists, so the core has to keep them with the
        // connection and bring them into the room.
        h.Send(a, w => ClientPackets.SetProperties(w, ClientOp.SetPlayerProperties, [new("pic", "Empty:3")], null));
        h.Create(a, "t");
        h.Send(a, w => ClientPackets.SetProperties(w, ClientOp.SetRoomProperties, [new("k", 5)], null));
        var b = h.Connect();
        h.Join(b, "t");

        var r = new PacketReader(h.PacketsTo(b, ServerOp.JoinedRoom).Single());
        // Fields can only be read in the order written, so the operation byte and the seven fields
        // after it are passed over to reach the room's properties.
        r.ReadByte(); r.ReadUInt(); r.ReadString(); r.ReadByte(); r.ReadBool(); r.ReadBool(); r.ReadInt(); r.ReadInt();
        Assert.Equal(5, ValueCodec.ReadMap(ref r)["k"]);
        r.ReadInt();
        // Two members are listed, and the first entry is actor 1 with its name and properties.
        Assert.Equal(2, r.ReadUShort());
        Assert.Equal(1, r.ReadInt());
        Assert.Equal("Ann", r.ReadString());
        Assert.Equal("Empty:3", ValueCodec.ReadMap(ref r)["pic"]);

        // Null leaves a flag as it is, so only visibility changes. The sender is actor 2, not the
        // master, and the change is still accepted.
        h.Send(b, w => ClientPackets.SetRoomFlags(w, false, null));
        Assert.Single(h.PacketsTo(a, ServerOp.RoomFlagsChanged));
        Assert.False(h.Core.FindRoom("v1", "t")!.IsVisible);
        Assert.True(h.Core.FindRoom("v1", "t")!.IsOpen);
    }

    [Theory]
    [InlineData(new byte[] { 200 })]                                // unknown op
    [InlineData(new byte[] { (byte)ClientOp.JoinRandom })]          // truncated
    [InlineData(new byte[] { (byte)ClientOp.JoinRandom, 4, 4 })]    // trailing bytes
    [InlineData(new byte[] { (byte)ClientOp.RaiseEvent, 100, 7, 0 })] // unknown receiver group
    [InlineData(new byte[] { (byte)ClientOp.RaiseEvent, 100, 0, 12 })] // unknown value type
    public void MalformedPacketsAreCountedAndRepeatedOffendersDropped(byte[] packet)
    {
        var h = new CoreHarness(new RoomServerLimits { MaxMalformedPackets = 3 });
        var bad = h.Connect();
        var good = h.Connect();
        h.Create(good, "t");
        // The third bad packet reaches the maximum of 3 and causes the drop; the first two are
        // only counted.
        for (var k = 0; k < 3; k++)
        {
            h.Core.OnPacket(bad, packet, true, h.Now);
        }
        Assert.Equal(3, h.Core.Counters.MalformedPackets);
        Assert.Equal([(bad, DropReason.Malformed)], h.Dropped);
        Assert.Equal(1, h.Core.ConnectionCount);
        // The well-behaved connection must be unaffected: its room still relays events.
        h.Raise(good, 100, 1, ReceiverGroup.All);
        Assert.Single(h.Events(good));
    }

    [Fact]
    public void OversizedPacketsAndFloodsAreRefused()
    {
        var h = new CoreHarness(new RoomServerLimits { MaxPayloadBytes = 100, EventsPerSecond = 10, EventBurst = 5 });
        var a = h.Connect();
        h.Create(a, "t");
        // 200 characters exceed the 100 bytes allowed, so the packet is counted as malformed and
        // not relayed, but it still costs one packet of the burst.
        h.Raise(a, 100, new string('x', 200), ReceiverGroup.All);
        Assert.Equal(1, h.Core.Counters.MalformedPackets);

        // The clock does not move in this loop, so the allowance is never refilled: of the burst
        // of 5, creating the room and the oversized packet took two, which leaves three. The later
        // raises bring a single drop, not one each.
        for (var k = 0; k < 20; k++)
        {
            h.Raise(a, 100, k, ReceiverGroup.All);
        }
        Assert.Equal(3, h.Events(a).Count);   // the burst, less the two packets already spent
        Assert.Equal([(a, DropReason.Flooding)], h.Dropped);
    }

    [Fact]
    public void SnapshotMovesARoomToAnotherCoreWithItsState()
    {
        var h = new CoreHarness();
        var a = h.Connect();
        h.Create(a, "t", max: 4, ttl: 5000);
        h.Send(a, w => ClientPackets.SetProperties(w, ClientOp.SetRoomProperties, [new("k", "v")], null));
        var snapshot = h.Core.ExportRoom("v1", "t")!;

        var other = new CoreHarness();
        var a2 = other.Connect();
        // Connection ids belong to one core, so the member is rewritten to the new core's id while
        // keeping actor number 1.
        Assert.True(other.Core.ImportRoom(snapshot with { Members = [new(a2, 1)] }, other.Now));
        var b = other.Connect();
        other.Join(b, "t");
        // Actor 2 for the newcomer shows that the numbering carried on from the snapshot; starting
        // again at 1 would clash with the member already there.
        Assert.Equal((2, 1), (other.LastJoined(b).Actor, other.LastJoined(b).Master));
        // A room that is already live here is not replaced by importing it again.
        Assert.False(other.Core.ImportRoom(snapshot, other.Now));
    }

    [Fact]
    public void ASnapshotCarriesItsMembersNickNamesAndPropertiesToTheCoreThatTakesItOver()
    {
        var h = new CoreHarness();
        var a = h.Connect();
        h.Send(a, w => ClientPackets.SetNickName(w, "ann"));
        h.Send(a, w => ClientPackets.SetProperties(w, ClientOp.SetPlayerProperties, [new("seat", 2)], null));
        h.Create(a, "t", max: 4);
        var snapshot = h.Core.ExportRoom("v1", "t")!;

        // The other core knows the connection only by its number, as a room's new silo does.
        var other = new CoreHarness();
        var a2 = other.Connect();
        // Only the connection id is exchanged; the name and properties must come from the
        // snapshot, as nothing set them on this core.
        Assert.True(other.Core.ImportRoom(snapshot with { Members = [snapshot.Members[0] with { ConnectionId = a2 }] }, other.Now));
        var member = other.Core.ExportRoom("v1", "t")!.Members.Single();
        Assert.Equal(("ann", 1), (member.NickName, member.Actor));
        Assert.Equal(snapshot.Members[0].Properties!["seat"], member.Properties!["seat"]);
    }

    [Fact]
    public void ShutdownReportsTheRoomLostToItsMembers()
    {
        var h = new CoreHarness();
        var a = h.Connect();
        h.Create(a, "t");
        h.Core.CloseAllRooms();
        // Members are told with a packet of its own kind, so a client can tell a lost room from
        // having left it.
        Assert.Single(h.PacketsTo(a, ServerOp.RoomLost));
        Assert.Equal(0, h.Core.RoomCount);
    }

    [Fact]
    public void TheDirectoryForgetsVersionsAndMaximaOnceTheirRoomsAreGone()
    {
        var directory = new InMemoryRoomDirectory();
        for (var k = 0; k < 500; k++)
        {
            // Maxima run from 1 to 8 over 500 different versions, so a list kept for each pair
            // would leave hundreds behind.
            var room = new ServerRoom($"v{k}", "r", (byte)(k % 8 + 1), visible: true, open: true, emptyTtlMs: 0);
            directory.Add(room);
            directory.Remove(room);
        }
        var kept = new ServerRoom("v1", "kept", 4, visible: true, open: true, emptyTtlMs: 0);
        directory.Add(kept);
        // Only the kept room's list may remain. A higher count would mean that the directory grows
        // with every version it has ever seen.
        Assert.Equal(1, directory.JoinableLists);
        // A maximum of 0 matches a room of any size, here one of four.
        Assert.Same(kept, directory.FindJoinable("v1", 0));
    }
}
