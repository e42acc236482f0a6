/*
 * Floods a real server with malformed packets while four honest clients play, and checks that the
 * honest table loses, repeats and reorders nothing. A second thread runs RunHostileConnections,
 * which takes packets from ValidPackets, damages them in Mutate and sends them over a series of
 * connections. Meanwhile the test thread raises numbered events and pumps the honest clients. At
 * the end it checks the server's counters and whether a newcomer still gets a proper answer.
 */
using System.Net;
using Brindlecap.RoomServer.Core;
using Brindlecap.Rooms.Protocol;
using LiteNetLib;
using LiteNetLib.Utils;

namespace Brindlecap.Rooms.Tests;

public class HostilePacketTests
{
    private const int HostilePackets = 100_000;
    private const int HonestEvents = 300;

    [Fact]
    public void HostileTrafficNeverHurtsAnHonestTable()
    {
        // No rate limit here, so every hostile packet reaches the parser instead of the token bucket; the hostile
        // connections share the late joiner's address, so their failed joins must not lock it out.
        using var lo = new Loopback(new RoomServerLimits { EventsPerSecond = 1_000_000, EventBurst = 1_000_000, MaxMalformedPackets = 2000, FailedJoinsPerMinutePerAddress = 1_000_000 });
        var table = Enumerable.Range(0, 4).Select(_ => lo.NewClient()).ToList();
        table[0].Net.CreateRoom("honest-table", new RoomOptions { MaxPlayers = 4, IsVisible = false });
        lo.PumpUntil(() => table[0].Net.InRoom, "created");
        foreach (var c in table.Skip(1))
        {
            c.Net.JoinRoom("honest-table");
        }
        lo.PumpUntil(() => table.All(c => c.Net.PlayerList.Count == 4), "seated");

        var sent = 0;
        var hostile = new Thread(() => sent = RunHostileConnections(lo.Host.Port, HostilePackets));
        hostile.Start();
        // Counted as raised, not as received: a count taken at one client could miss an event still on its way.
        var raised = 0;
        // Stops at 300 rounds or when the hostile thread ends, so every round starts while hostile
        // traffic is running; that is why a minimum number of rounds is checked later.
        for (; raised < HonestEvents && hostile.IsAlive; raised++)
        {
            foreach (var c in table)
            {
                c.Net.RaiseEvent(100, raised, reliable: true, ReceiverGroup.All);
            }
            lo.PumpFor(0.004);
        }
        // The value of sent is read only after Join, which makes the other thread's write visible
        // here.
        Assert.True(hostile.Join(TimeSpan.FromSeconds(120)), "hostile senders finished");
        // ReceiverGroup.All includes the sender, so each client gets four events a round: 300
        // rounds make 1200.
        lo.PumpUntil(() => table.All(c => c.Events.Count(e => e.Code == 100) == raised * 4), "every honest event", seconds: 15);

        Assert.True(sent >= HostilePackets);
        Assert.True(raised >= 20, $"only {raised} honest rounds overlapped the hostile traffic");
        foreach (var c in table)
        {
            foreach (var sender in Enumerable.Range(1, 4))
            {
                // Each sender's numbers must be exactly 0 to raised - 1 in order, which rules out
                // a lost, doubled or swapped event.
                Assert.Equal(Enumerable.Range(0, raised), c.Events.Where(e => e.Sender == sender).Select(e => (int)e.Content!));
            }
        }
        // Only a quarter, 25,000, is required: some damaged packets still parse, and unreliable
        // ones may be lost on the way.
        Assert.True(lo.Host.Counters.MalformedPackets > HostilePackets / 4, $"only {lo.Host.Counters.MalformedPackets} bad packets reached the parser");
        Assert.True(lo.Host.Counters.DroppedConnections >= 1);
        var late = lo.NewClient();
        late.Net.JoinRoom("honest-table");
        lo.PumpUntil(() => late.Failures.Count == 1, "server still answers");
        // The refusal must be RoomFull, which shows that the server still handles joins and still
        // counts four players at the table.
        Assert.Equal(ErrorCode.RoomFull, late.Failures.Single());
    }

    private static int RunHostileConnections(int port, int total)
    {
        var random = new Random(4242);
        var seeds = ValidPackets();
        var sent = 0;
        // Each pass opens a new connection and sends at most 5000 packets, fewer if the server
        // drops it, so 100,000 packets take at least 20 connections. A connection that fails to
        // open within five seconds adds nothing to sent, and the loop tries again.
        while (sent < total)
        {
            var listener = new EventBasedNetListener();
            // With UnsyncedEvents the library raises events on its own threads, so nothing here
            // needs to poll.
            var net = new NetManager(listener, null) { UnsyncedEvents = true, DisconnectTimeout = 2000 };
            net.Start();
            var w = new NetDataWriter();
            w.Put(ClientPackets.ConnectRequest("v1"));
            var peer = net.Connect(new IPEndPoint(IPAddress.Loopback, port), w);
            var deadline = DateTime.UtcNow.AddSeconds(5);
            while (peer.ConnectionState != ConnectionState.Connected && DateTime.UtcNow < deadline)
            {
                Thread.Sleep(1);
            }
            for (var k = 0; k < 5000 && peer.ConnectionState == ConnectionState.Connected && sent < total; k++)
            {
                var packet = Mutate(random, seeds[random.Next(seeds.Count)]);
                // LiteNetLib splits only reliable packets and throws on an unreliable one above
                // the packet size limit, so large ones always go reliably. Of the rest, about one
                // in four does.
                var reliable = packet.Length > 1000 || random.Next(4) == 0;
                peer.Send(packet, reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Unreliable);
                sent++;
                if (k % 100 == 99)
                {
                    net.TriggerUpdate();
                    Thread.Sleep(1);
                }
            }
            net.Stop();
        }
        return sent;
    }

    private static List<byte[]> ValidPackets()
    {
        var w = new PacketWriter();
        var list = new List<byte[]>();
        void Add(Action<PacketWriter> build)
        {
            // The writer is shared, so ToArray takes a copy that the next packet cannot overwrite.
            build(w);
            list.Add(w.ToArray());
        }
        Add(x => ClientPackets.JoinRandom(x, 4));
        Add(x => ClientPackets.CreateRoom(x, ClientOp.CreateRoom, "", new RoomOptions { MaxPlayers = 4 }));
        Add(x => ClientPackets.JoinRoom(x, "1234"));
        Add(x => ClientPackets.SetNickName(x, "mallory"));
        Add(x => ClientPackets.SetProperties(x, ClientOp.SetPlayerProperties, [new("pic", "Empty:1"), new("n", new[] { 1, 2 })], null));
        Add(x => ClientPackets.SetProperties(x, ClientOp.SetRoomProperties, [new("k", 1L)], null));
        Add(x => ClientPackets.SetRoomFlags(x, false, true));
        Add(x => ClientPackets.SetMaster(x, 1));
        Add(x => ClientPackets.RaiseEvent(x, 100, new[] { "a", "b" }, ReceiverGroup.All, null));
        Add(x => ClientPackets.RaiseEvent(x, 103, new[] { 5, 1 }, ReceiverGroup.Others, null));
        Add(x => ClientPackets.TimeRequest(x, 5));
        return list;
    }

    private static byte[] Mutate(Random random, byte[] seed)
    {
        switch (random.Next(6))
        {
            case 0: // truncated
                // The upper bound is exclusive, so a 10-byte seed is cut to between 1 and 9 bytes.
                // Math.Max keeps the range valid for a one-byte seed, which stays whole.
                return seed[..random.Next(1, Math.Max(2, seed.Length))];
            case 1: // one byte flipped
            {
                var copy = (byte[])seed.Clone();
                // The mask is 1 to 255 and never 0, so the byte always changes.
                copy[random.Next(copy.Length)] ^= (byte)random.Next(1, 256);
                return copy;
            }
            case 2: // trailing junk
                return [.. seed, .. RandomBytes(random, random.Next(1, 16))];
            case 3: // unknown or server-side operation code
                return [(byte)random.Next(13, 256), .. seed[1..]];
            case 4: // oversized
                // Keeps a real operation code in front of 5000 random bytes, 5001 in all, which
                // the sender then has to send reliably.
                return [seed[0], .. RandomBytes(random, 5000)];
            default: // noise
                return RandomBytes(random, random.Next(1, 64));
        }
    }

    private static byte[] RandomBytes(Random random, int count)
    {
        var bytes = new byte[count];
        random.NextBytes(bytes);
        return bytes;
    }
}
