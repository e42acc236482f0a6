/*
 * Plays short matches with chosen deals on a model of the card table, and checks that the devices
 * reach the same state and that false or badly timed events do no harm. Card puts a player's card
 * on the table and Decide returns the events the table raises next, so the tests alternate the
 * two. All and To deliver an event by hand, to the whole table or to one device. A single entry in
 * Digests means that the devices agree.
 */
using Brindlecap.Game.table.model;
using static Brindlecap.Game.table.model.TableCodes;

namespace Brindlecap.Game.Tests.table;

public sealed class TableModelTests
{
    // Cards: 0..12 spades from the ace down, 13..25 hearts, 26..38 clubs, 39..51 diamonds.

    [Fact]
    public void A_bot_that_hits_with_its_last_card_leaves_play_at_the_round_end_and_is_never_named_again()
    {
        // Card 13, the ace of hearts, is all the bot holds. Player 1 leads a spade, so the bot
        // cannot follow, and its heart is both a hit and its last card.
        var t = new ModelTable(2, [1, 2, -998], [[0, 20, 30], [9, 40], [13]]);
        t.Card(0, 1);
        t.Decide();
        t.Card(9, 2);
        t.Decide();
        t.Card(13, -998);
        Assert.Equal(HIT_PLAYER, t.Decide().Single().Code);
        // The Decide above yields the hit alone, so the table has to decide once more before its
        // state is read.
        t.Decide();

        foreach (var d in t.Devices.Values)
        {
            Assert.Equal([1, 2], d.State.gamePlayers);
            Assert.Equal(1, d.State.RankOf(-998));
        }
        Assert.Contains(new TableRaise(PLAYER_FINISHED_FIRST, -998), t.Raised[ModelTable.Master]);
        t.Card(30, 1);
        // Player 1 collected the hit and leads again. With the bot gone from gamePlayers, the turn
        // passes straight to player 2.
        Assert.Equal(new TableRaise(PUSH_CARD, 2), t.Decide().Single());
        Assert.Single(t.Digests);
    }

    [Fact]
    public void The_last_finish_ends_the_match_on_every_device_at_the_same_event()
    {
        // Player 1 goes out on card 0. Player 2 plays 5 and still holds 26, but nobody is left to
        // race against, so it takes rank 2 with a card in hand.
        var t = new ModelTable(2, [1, 2], [[0], [5, 26]]);
        t.Card(0, 1);
        t.Decide();
        t.Card(5, 2);
        var end = t.Decide();
        // Card 0 beats card 5, yet the round goes to player 2, because player 1 has no card left
        // to lead.
        Assert.Equal([new TableRaise(ROUND_COMPLETE, 2), new TableRaise(PUSH_CARD, 2)], end);

        foreach (var d in t.Devices.Values)
        {
            Assert.True(d.State.IsGameOver);
            Assert.Equal(1, d.State.RankOf(1));
            Assert.Equal(2, d.State.RankOf(2));
        }
        // The finisher's device announces the end; every device takes it as the table's own decision.
        Assert.Equal(new TableRaise(GAME_OVER, new[] { 1, 2 }).Code, t.Raised[1].Single().Code);
        // The payload lists the players in order of finish. The check before this one compares
        // only the code, so the order matters here.
        Assert.True(t.All(GAME_OVER, new[] { 1, 2 }, sender: 1).Single().Applied);
        Assert.Single(t.Digests);
    }

    [Fact]
    public void A_game_over_of_the_last_match_that_arrives_after_the_next_deal_changes_nothing()
    {
        var t = new ModelTable(2, [1, 2], [[5, 26], [0]]);
        t.Card(0, 2);
        t.Decide();
        t.Card(5, 1);
        t.Decide();
        Assert.Equal(GAME_OVER, t.Raised[2].Single().Code);

        // The master deals again before the finisher's announcement reaches the room.
        t.All(SYCH_GAME_PLAYERS_ARRAY, new[] { 1, 2 });
        // The first number is the player and the rest are its cards: player 1 gets 0 and 20.
        t.All(SEND_PLAYER_CARDS, new[] { 1, 0, 20 });
        t.All(SEND_PLAYER_CARDS, new[] { 2, 9, 40 });
        t.All(GAME_STARTED, 0);
        t.All(PUSH_CARD, 1);
        var late = t.All(GAME_OVER, new[] { 2, 1 }, sender: 2).Single();

        Assert.True(late.Applied, late.Refused);
        // A stale result is accepted without effect, not refused: the new match runs on, and
        // player 2, who won the old one, is back at rank 0.
        Assert.Empty(late.Changes);
        foreach (var d in t.Devices.Values)
        {
            Assert.False(d.State.IsGameOver);
            Assert.Equal(0, d.State.RankOf(2));
        }
        t.Card(0, 1);
        Assert.Equal(new TableRaise(PUSH_CARD, 2), t.Decide().Single());
        Assert.Single(t.Digests);
    }

    [Fact]
    public void A_hit_moves_the_table_into_the_collectors_hand_on_every_device_at_once()
    {
        var t = new ModelTable(3, [1, 2, 3], [[0, 20], [9, 40], [13, 41]]);
        t.Card(0, 1);
        t.Decide();
        t.Card(9, 2);
        t.Decide();
        t.Card(13, 3);
        t.Decide();

        foreach (var d in t.Devices.Values)
        {
            Assert.Empty(d.State.thrownCards);
            // Player 1's ace is the highest spade, so 0, 9 and 13 join the 20 it kept, in
            // ascending order.
            Assert.Equal([0, 9, 13, 20], d.State.gamePlayersCards[1]);
            // Throwing a heart on a spade lead tells every device that player 3 is out of spades.
            Assert.False(d.State.playerMemory[3][core.Suit.SPADE]);
            Assert.True(d.State.playerMemory[1][core.Suit.HEART]);
        }
    }

    /// <summary>
    /// Each row holds a code, its payload, the sender and the expected reason, tried on a fresh
    /// deal where three players hold two cards each. So [2, 1] cannot be a game over: three are
    /// still racing and player 2's hand is not empty.
    /// </summary>
    public static TheoryData<byte, object, int, string> Announcements => new()
    {
        { GAME_OVER, new[] { 2, 1 }, 2, "a game over names the last two players still racing, the first with an empty hand" },
        { PLAYER_FINISHED_FIRST, 2, 2, "that player still holds cards" },
        { MULTIPLE_PLAYERS_FINISHED, new[] { 2, 3 }, 1, "a game over names the last two players still racing, the first with an empty hand" },
        { PLAYER_FINISHED_FIRST, 7, 7, "that player is not at this table" },
        { PUSH_CARD, 2, 2, "only the master raises it" },
    };

    [Theory]
    [MemberData(nameof(Announcements))]
    public void A_result_the_table_does_not_hold_is_refused_with_its_reason(byte code, object content, int sender, string reason)
    {
        var t = new ModelTable(3, [1, 2, 3], [[0, 20], [9, 40], [13, 41]]);
        var before = t.Digests.Single();

        var outcome = t.All(code, content, sender).Single();

        Assert.Equal(reason, outcome.Refused);
        Assert.Equal(before, t.Digests.Single());
        Assert.All(t.Devices.Values, d => Assert.False(d.State.IsGameOver));
    }

    [Fact]
    public void An_event_that_overtakes_the_card_it_follows_waits_for_it()
    {
        var t = new ModelTable(4, [1, 2, 3, 4], [[9, 40], [0, 20], [5, 41], [6, 42]]);
        foreach (var d in new[] { 1, 2, 3 })
            t.To(d, PUSHED_CARD, new[] { 0, 2 }, sender: 2);
        Assert.Equal(new TableRaise(PUSH_CARD, 3), t.Devices[1].Decide().Single());

        // Device 4 hears the master name player 3, and player 3's card, before the lead they follow.
        foreach (var d in new[] { 1, 2, 3 })
            t.To(d, PUSH_CARD, 3);
        // An empty result means the event is held, neither applied nor refused, since device 4 has
        // not yet seen the lead by player 2.
        Assert.Empty(t.To(4, PUSH_CARD, 3));
        foreach (var d in new[] { 1, 2, 3 })
            t.To(d, PUSHED_CARD, new[] { 5, 3 }, sender: 3);
        Assert.Empty(t.To(4, PUSHED_CARD, new[] { 5, 3 }, sender: 3));
        Assert.Equal(2, t.Devices[4].WaitingCount);

        var released = t.To(4, PUSHED_CARD, new[] { 0, 2 }, sender: 2);

        // The missing lead comes out first, then the held events in the order they arrived.
        Assert.Equal([PUSHED_CARD, PUSH_CARD, PUSHED_CARD], released.Select(o => o.Code));
        Assert.Equal(0, t.Devices[4].WaitingCount);
        Assert.Single(t.Digests);
    }

    [Fact]
    public void A_card_that_can_never_be_applied_gives_way_to_its_senders_later_events_once_it_has_waited_too_long()
    {
        var d = ModelTable.ThreeDealt()[1];
        // Player 1 is to move and plays a card player 3 holds, then its own card behind it.
        d.Receive(PUSHED_CARD, new[] { 9, 1 }, 1, ModelTable.Master);
        // Player 1 could play this card now, but it has to wait behind the earlier card from the
        // same sender.
        d.Receive(PUSHED_CARD, new[] { 0, 1 }, 1, ModelTable.Master);
        var outcomes = new List<TableOutcome>();
        // Only chat arrives from here on, and that is enough to use up the blocked card's wait.
        // The loop also stops at 300 outcomes, so a card still waiting by then fails the check
        // below.
        while (d.WaitingCount > 0 && outcomes.Count < 300)
            outcomes.AddRange(d.Receive(SEND_MESSAGE, "hello", 1, ModelTable.Master));

        Assert.Equal(0, d.WaitingCount);
        Assert.Equal(["waited too long for the events it follows"], outcomes.Where(o => !o.Applied).Select(o => o.Refused));
        Assert.Equal([new TableCard(0, 1)], d.State.thrownCards);
        Assert.Equal([9, 22], d.State.gamePlayersCards[3]);
    }
}
