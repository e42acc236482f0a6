/*
 * Checks how a device gets into a room when the server stands in its way: a private code already
 * in use, and a server with no space for another room. Each test runs a `TableServer` and a bare
 * `RoomNetwork` client, the stranger, that occupies the room first. The stranger has no table and
 * is not stepped by the server's `RunUntil`, so `Pump` or a direct `Service` call has to drive it.
 */
using Brindlecap.Game.menu;
using Brindlecap.RoomServer.Core;
using Brindlecap.Rooms;

namespace Brindlecap.Game.Tests.table;

public sealed class RoomEntryTests
{
    [Fact]
    public void A_creator_whose_drawn_code_is_a_strangers_live_table_draws_another_and_never_joins_it()
    {
        // The seed fixes the first code drawn; a first run learns it.
        int firstCode;
        // The probe needs the same name, mode and seed as the creator below, because the code it
        // learns is only useful if the creator draws it first too.
        using (var probe = new TableServer())
        {
            var first = probe.Add("creator", GameMode.CREATE_ROOM, seed: 21);
            probe.RunUntil(() => first.Network.InRoom, "the first private room");
            firstCode = first.Table!.roomId;
        }

        using var server = new TableServer();
        using var stranger = new RoomNetwork(new RoomNetworkOptions { ServerAddress = "127.0.0.1", Port = server.Host.Port });
        Assert.True(stranger.Connect("test"));
        Pump(stranger, () => stranger.IsConnected);
        // The stranger takes the very code the creator will draw. The room is hidden, as a private
        // table would be, so only its name can lead anyone to it.
        stranger.JoinOrCreateRoom(firstCode.ToString(), new RoomOptions { IsVisible = false, EmptyRoomTtl = 120_000 });
        Pump(stranger, () => stranger.InRoom);

        var creator = server.Add("creator", GameMode.CREATE_ROOM, seed: 21);
        server.RunUntil(() => creator.Network.InRoom, "a private room of its own");
        // Lets the stranger take in whatever arrived meanwhile. Without this its player list would
        // be stale, and the check that nobody joined would pass for nothing.
        stranger.Service();

        Assert.NotEqual(firstCode, creator.Table!.roomId);
        Assert.Equal(creator.Table.roomId.ToString(), creator.Network.CurrentRoom!.Name);
        Assert.Single(creator.Network.PlayerList);
        Assert.True(creator.Network.IsMasterClient);
        // The code shown for sharing must be the second one drawn, or friends would be sent to the
        // stranger's table.
        Assert.Equal(creator.Table.roomId.ToString(), creator.Table.shareCodeLabel.text);
        Assert.Single(stranger.PlayerList);
        Assert.True(stranger.IsMasterClient);
        Assert.Empty(creator.World.Errors);
    }

    [Fact]
    public void A_server_that_refuses_every_room_gets_growing_waits_and_then_the_no_connection_panel()
    {
        // One room allowed, held hidden by a stranger: random matchmaking finds nothing and every creation is refused.
        using var server = new TableServer(new RoomServerLimits { MaxRooms = 1 });
        using var stranger = new RoomNetwork(new RoomNetworkOptions { ServerAddress = "127.0.0.1", Port = server.Host.Port });
        Assert.True(stranger.Connect("test"));
        Pump(stranger, () => stranger.IsConnected);
        stranger.CreateRoom("held", new RoomOptions { IsVisible = false });
        Pump(stranger, () => stranger.InRoom);

        var player = server.Add("player");
        player.Network.Options.EnterRoomTimeoutSeconds = 20;
        var failures = 0;
        // Counts refused creations, so the test can tell spaced retries from a rapid loop.
        player.Network.CreateRoomFailed += (_, _) => failures++;
        server.RunUntil(() => player.Table?.noInternetPanel.activeSelf == true, "the no-connection panel", 120);

        Assert.False(player.Network.InRoom);
        // The connection itself still stands: the panel comes from finding no room, not from a
        // lost link.
        Assert.True(player.Network.IsConnected);
        // Waits of 0.25, 0.5, 1, 2, 4, 8, 8 ... seconds fit about eight attempts into twenty, never a flood.
        Assert.InRange(failures, 5, 10);
        Assert.Equal(0, server.Host.Counters.RateLimitedPackets);
        Assert.Empty(player.World.Errors);
    }

    /// <summary>
    /// Services one client about every 2 ms until the condition holds, and fails the test after 20
    /// seconds. The condition is tested before the deadline, so one already met returns at once
    /// without servicing.
    /// </summary>
    private static void Pump(RoomNetwork network, Func<bool> done)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out");
            network.Service();
            Thread.Sleep(2);
        }
    }
}
