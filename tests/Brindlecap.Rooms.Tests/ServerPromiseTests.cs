/*
 * Checks the rules the server enforces on rooms by acting as several clients against a Loopback
 * host and comparing what each one sees. Calls on a client only send a request; the answer shows
 * up in its Net state or its Failures, Refusals and similar lists once the loopback is pumped, so
 * a wait follows before the next dependent step. Two tests use RawClient instead, which asks and
 * gets its answer directly. Where a test must show that nothing happened, it pumps a little longer
 * before asserting.
 */
using Brindlecap.RoomServer.Core;
using Brindlecap.Rooms.Protocol;

namespace Brindlecap.Rooms.Tests;

/// <summary>What the server promises every client, over real sockets: versions apart, the master guarded, rooms bounded.</summary>
public class ServerPromiseTests
{
    /// <summary>
    /// Sets no MaxPlayers, which the server cap test relies on.
    /// </summary>
    private static readonly RoomOptions PrivateTable = new() { IsVisible = false, EmptyRoomTtl = 120_000 };

    [Fact]
    public void DifferentVersionsNeverMeetByNameByRandomOrByNameCollision()
    {
        using var lo = new Loopback();
        var old = lo.NewClient("1.0");
        old.Net.CreateRoom("4321", new RoomOptions { MaxPlayers = 4 });
        lo.PumpUntil(() => old.Net.InRoom, "room of 1.0");
        var newer = lo.NewClient("2.0");

        // Each request is answered before the next is sent, so the order of Failures is fixed and
        // can be compared as a list.
        newer.Net.JoinRoom("4321");
        lo.PumpUntil(() => newer.Failures.Count == 1, "join by name answered");
        newer.Net.JoinRandomRoom(4);
        lo.PumpUntil(() => newer.Failures.Count == 2, "join random answered");
        // The same name succeeds for the other version by creating a second room, which is why
        // both player lists hold one member at the end.
        newer.Net.JoinOrCreateRoom("4321", new RoomOptions { MaxPlayers = 4 });
        lo.PumpUntil(() => newer.Net.InRoom, "join-or-create answered");
        // Gives a wrongly delivered "entered" event time to reach the old client before its log is
        // checked.
        lo.PumpFor(0.2);

        Assert.Equal([ErrorCode.RoomDoesNotExist, ErrorCode.NoMatchFound], newer.Failures);
        Assert.Single(newer.Net.PlayerList);
        Assert.Single(old.Net.PlayerList);
        Assert.DoesNotContain(old.Log, l => l.StartsWith("entered", StringComparison.Ordinal));
    }

    [Fact]
    public void OnlyTheMasterHandsOverAndOnlyTheCreatorTakesItBackAfterAReconnect()
    {
        using var lo = new Loopback();
        var creator = lo.NewClient(nick: "creator");
        var rogue = lo.NewClient(nick: "rogue");
        var honest = lo.NewClient(nick: "honest");
        creator.Net.JoinOrCreateRoom("5678", PrivateTable);
        lo.PumpUntil(() => creator.Net.InRoom, "private table");
        rogue.Net.JoinRoom("5678");
        honest.Net.JoinRoom("5678");
        var all = new[] { creator, rogue, honest };
        lo.PumpUntil(() => all.All(c => c.Net.PlayerList.Count == 3), "seated");

        // A member that is neither master nor creator can neither take the role nor give it away, whatever secret it holds.
        rogue.Net.SetMasterClient(rogue.Net.LocalPlayer);
        rogue.Net.SetMasterClient(rogue.Net.PlayerList.Single(p => p.NickName == "honest"));
        rogue.Net.RenewCreatorSecret();
        rogue.Net.SetMasterClient(rogue.Net.LocalPlayer);
        // Three SetMaster requests make three refusals; renewing the secret in between adds none.
        lo.PumpUntil(() => rogue.Refusals.Count == 3, "refusals");
        lo.PumpFor(0.2);
        Assert.All(rogue.Refusals, r => Assert.Equal((ClientOp.SetMaster, ErrorCode.NotAllowed), r));
        // The creator entered first and has actor number 1, so it must still be master in every
        // client's view.
        Assert.All(all, c => Assert.Equal(1, c.Net.MasterClient!.ID));
        Assert.All(all, c => Assert.Empty(c.MasterSwitches));

        // The master may hand over; the creator, gone and back on a new connection, takes it back with its secret.
        // The two joins race, so the honest member's actor number is read rather than assumed.
        var honestActor = honest.Net.LocalPlayer.ID;
        creator.Net.SetMasterClient(creator.Net.PlayerList.Single(p => p.ID == honestActor));
        lo.PumpUntil(() => all.All(c => c.Net.MasterClient?.ID == honestActor), "handed over");
        creator.Net.Disconnect();
        // Both sides are awaited: the creator's own disconnect, and the room seeing two members.
        // Reconnecting earlier could overlap with the old membership.
        lo.PumpUntil(() => creator.Disconnects.Count == 1 && honest.Net.PlayerList.Count == 2, "creator gone");
        Assert.True(creator.Net.Connect("v1"));
        lo.PumpUntil(() => creator.Net.IsConnected, "creator back");
        creator.Net.JoinRoom("5678");
        lo.PumpUntil(() => creator.Net.InRoom, "creator rejoined");
        creator.Net.SetMasterClient(creator.Net.LocalPlayer);
        // Numbers 1 to 3 were used by the first three members and are not given out again, so the
        // returning creator is actor 4.
        lo.PumpUntil(() => all.All(c => c.Net.MasterClient?.ID == 4), "creator is master again");
        Assert.Empty(creator.Refusals);
        // Exactly two switches: the handover and the return. The creator's departure caused none,
        // because it was no longer master.
        Assert.Equal([honestActor, 4], honest.MasterSwitches);
    }

    [Fact]
    public void ARoomWithNoLimitGetsTheServerCapAndRefusesTheMemberPastIt()
    {
        using var lo = new Loopback(new RoomServerLimits { MaxPlayersPerRoom = 3 });
        var clients = Enumerable.Range(0, 4).Select(_ => lo.NewClient()).ToList();
        clients[0].Net.JoinOrCreateRoom("6000", PrivateTable);
        lo.PumpUntil(() => clients[0].Net.InRoom, "room");
        // Joining one at a time makes it certain that the fourth client is the one past the cap of
        // 3.
        foreach (var c in clients.Skip(1))
        {
            c.Net.JoinRoom("6000");
            // Accepts either outcome, so the refused join ends the wait too.
            lo.PumpUntil(() => c.Net.InRoom || c.Failures.Count > 0, "join answered");
        }
        var big = lo.NewClient();
        // An explicit request above the cap is not refused: 200 is lowered to 3.
        big.Net.CreateRoom("wide", new RoomOptions { MaxPlayers = 200 });
        lo.PumpUntil(() => big.Net.InRoom, "wide room");

        Assert.Equal(3, clients[0].Net.CurrentRoom!.MaxPlayers);
        Assert.Equal(3, big.Net.CurrentRoom!.MaxPlayers);
        Assert.Equal(ErrorCode.RoomFull, clients[3].Failures.Single());
        Assert.Equal(3, clients[0].Net.PlayerList.Count);
    }

    [Fact]
    public async Task PropertiesPastTheByteBudgetAreRefusedAndTheServerHoldsNoMore()
    {
        const int playerBudget = 1000, roomBudget = 1500;
        using var lo = new Loopback(new RoomServerLimits { MaxPlayerPropertyBytes = playerBudget, MaxRoomPropertyBytes = roomBudget });
        var filler = lo.NewClient();
        var other = lo.NewClient();
        filler.Net.CreateRoom("budget");
        lo.PumpUntil(() => filler.Net.InRoom, "room");
        other.Net.JoinRoom("budget");
        lo.PumpUntil(() => other.Net.PlayerList.Count == 2, "joined");
        // Twenty values of 100 bytes come to 2000 on each side, past both the 1000 and the 1500
        // byte budget, so each kind must be refused at some point.
        for (var k = 0; k < 20; k++)
        {
            filler.Net.SetCustomProperty($"p{k}", new byte[100]);
            filler.Net.SetRoomProperties(new Dictionary<string, object?> { [$"r{k}"] = new byte[100] });
        }
        lo.PumpUntil(() => filler.Refusals.Count(r => r.Code == ErrorCode.QuotaExceeded) >= 2, "budget refusals");
        // One map that frees a key and adds one is judged by its result, so it fits where a plain addition did not.
        filler.Net.SetRoomProperties(new Dictionary<string, object?> { ["r0"] = null, ["swap"] = new byte[100] });
        lo.PumpUntil(() => other.Net.CurrentRoom!.CustomProperties.ContainsKey("swap"), "swap applied");

        // Asks the server core for its own count, since the clients' copies cannot show what the
        // server holds.
        var held = await lo.Host.QueryAsync(c => c.PropertyBytesHeld);
        Assert.InRange(held, 1, playerBudget + roomBudget);
        Assert.Contains((ClientOp.SetPlayerProperties, ErrorCode.QuotaExceeded), filler.Refusals);
        Assert.Contains((ClientOp.SetRoomProperties, ErrorCode.QuotaExceeded), filler.Refusals);
        // Ten values of 100 bytes would use up the 1000 bytes before keys are counted, so at most
        // 9 fit. For the room, 1500 bytes gives at most 14 by the same sum.
        Assert.InRange(other.Net.PlayerList.Single(p => p.ID == 1).CustomProperties.Count, 5, 9);
        Assert.InRange(other.Net.CurrentRoom!.CustomProperties.Count, 10, 14);
        Assert.False(other.Net.CurrentRoom.CustomProperties.ContainsKey("r0"));
    }

    [Fact]
    public async Task RoomsCreatedPerMinuteAreLimitedPerConnection()
    {
        using var lo = new Loopback(new RoomServerLimits { RoomsCreatedPerMinute = 3 });
        using var client = new RawClient(lo.Host.Port);
        var answers = new List<(bool Joined, ErrorCode Code)>();
        for (var k = 0; k < 4; k++)
        {
            // The long empty-room time keeps each room after its creator leaves, so the final
            // count of 3 still includes them all.
            var answer = client.Ask(w => ClientPackets.CreateRoom(w, ClientOp.CreateRoom, "", new RoomOptions { EmptyRoomTtl = 60_000 }));
            answers.Add(answer);
            if (answer.Joined)
            {
                // Leaving frees the connection to create again; the fourth refusal then comes from
                // the quota and not from already being in a room.
                client.Leave();
            }
        }
        Assert.Equal([(true, ErrorCode.Ok), (true, ErrorCode.Ok), (true, ErrorCode.Ok), (false, ErrorCode.QuotaExceeded)], answers);
        Assert.Equal(3, await lo.Host.QueryAsync(c => c.RoomCount));
    }

    [Fact]
    public void OperationsThatNeedARoomAnswerNotInRoomOutsideOne()
    {
        using var lo = new Loopback();
        using var client = new RawClient(lo.Host.Port);
        var needRoom = new (ClientOp Op, Action<PacketWriter> Build)[]
        {
            (ClientOp.RaiseEvent, w => ClientPackets.RaiseEvent(w, 100, 1, ReceiverGroup.All, null)),
            (ClientOp.SetRoomProperties, w => ClientPackets.SetProperties(w, ClientOp.SetRoomProperties, [new("k", 1)], null)),
            (ClientOp.SetRoomFlags, w => ClientPackets.SetRoomFlags(w, false, null)),
            (ClientOp.SetMaster, w => ClientPackets.SetMaster(w, 1)),
            (ClientOp.LeaveRoom, w => ClientPackets.LeaveRoom(w, false)),
        };
        foreach (var (op, build) in needRoom)
        {
            // Ask returns the joined flag and the code, so a refusal has false in the first place.
            Assert.Equal((false, ErrorCode.NotInRoom), client.Ask(build));
            // In a failure packet the first byte is the server operation and the second names the
            // client operation that was refused.
            Assert.Equal((byte)op, client.Seen[^1][1]);
        }
        // Nick name and own properties belong to the connection: kept outside a room, so nothing is refused.
        client.Send(w => ClientPackets.SetNickName(w, "kept"));
        client.Send(w => ClientPackets.SetProperties(w, ClientOp.SetPlayerProperties, [new("pic", "Empty:1")], null));
        // The create is sent after the two setters, and its answer ends the wait. The failure
        // count must then still be the five from the loop.
        Assert.True(client.Ask(w => ClientPackets.CreateRoom(w, ClientOp.CreateRoom, "", new RoomOptions())).Joined);
        Assert.Equal(needRoom.Length, client.Seen.Count(p => p[0] == (byte)ServerOp.OperationFailed));
    }
}
