using Brindlecap.Automation;
using Brindlecap.Game.table.model;

namespace Brindlecap.Game.Tests.table;

/// <summary>A private player leaving with a card of its own on the table, at a real room server.</summary>
public sealed class PrivateLeaverOnTableTests
{
    [Fact]
    public void The_leavers_card_leaves_every_screen_with_its_seat_so_the_suit_to_follow_is_the_tables_and_the_match_ends()
    {
        using var server = new TableServer();
        var (creator, leaver, other) = server.DealtPrivateTable(seed: 51);
        var id = leaver.Table!.joinedPlayerId;
        var staying = new[] { creator, other };
        // A card of the leaver's on the table and the next player named, so no hit or round end takes it off first.
        server.RunUntil(() => server.Devices.All(d => d.Table!.Model.State is var s && !d.Table.IsFlying && s.thrownCards.Exists(t => t.Player == id)
            && s.pending == PendingDecision.None && !s.isHitPlayer && s.PlayerToMove != id && s.lastPlayedPlayer == s.PlayerToMove), "a card of the leaver's on the table", 120);

        // Nobody plays on until the leaver is out of play, so its card is still on the table when the seat list arrives.
        foreach (var d in staying)
            d.Pilot.pause = 10_000;
        server.Leave(leaver);
        server.RunUntil(() => staying.All(d => !d.Table!.gamePlayers.Contains(id)), "the leaver out of play");
        foreach (var d in staying)
        {
            Assert.Equal(d.Table!.Model.State.thrownCards.Select(t => t.Player), d.Table.thrownCards.Select(t => t.playerId));
            d.Pilot.pause = 0.4f;
        }
        server.RunUntil(() => staying.All(d => d.Finished), "the results view", 120);
        Assert.All(staying, d => Assert.Empty(d.World.Errors));
        Assert.Equal(creator.Table!.Model.Digest, other.Table!.Model.Digest);
    }
}
