/*
 * Plays scripted card sequences on a `ModelTable`, where hands are fixed up front, and checks what
 * a departure from a private table does to players, turn, ranks and thrown cards. `Card` puts a
 * player's card on the table, `Decide` returns what is raised in answer, and `Leave` returns what
 * the departure itself raises. The scripts call `Decide` after a card before going on, except
 * where a player leaves with the decision already made. Each test then reads every device's state,
 * or the master's, and several also require a single digest across the devices.
 */
using Brindlecap.Game.table.model;
using static Brindlecap.Game.table.model.TableCodes;

namespace Brindlecap.Game.Tests.table;

/// <summary>A player leaving a private table during the match: ranked from the bottom, out of play, and the turn set right.</summary>
public sealed class PrivateLeaverTests
{
    // Cards: 0..12 spades from the ace down, 13..25 hearts, 26..38 clubs, 39..51 diamonds; the ace of spades leads.

    [Fact]
    public void A_leaver_seated_before_the_player_to_move_moves_the_turn_position_down_by_one_and_the_same_player_plays_on()
    {
        var t = new ModelTable(4, [1, 2, 3, 4], [[0, 20], [9, 21], [10, 22], [11, 23]], isPrivate: true);
        t.Card(0, 1);
        t.Decide();
        t.Card(9, 2);
        t.Decide();
        // The turn is on player 3, at position 2 of [1, 2, 3, 4]. Once player 2 is removed the
        // same player stands at position 1 of [1, 3, 4], so the index must drop or the turn would
        // slip to player 4.
        Assert.Equal(3, t.Devices[1].State.PlayerToMove);

        var sent = t.Leave(2);

        // The turn does not change hands, so the new player list goes out alone, with no second
        // PUSH_CARD for player 3.
        Assert.Equal([SYCH_GAME_PLAYERS_ARRAY], sent.Select(r => r.Code));
        foreach (var d in t.Devices.Values)
        {
            Assert.Equal([1, 3, 4], d.State.gamePlayers);
            Assert.Equal(1, d.State.gamePlayerIndex);
            Assert.Equal(3, d.State.PlayerToMove);
            Assert.Equal(4, d.State.RankOf(2));
            Assert.DoesNotContain(d.State.thrownCards, c => c.Player == 2);
        }
        Assert.Single(t.Digests);
        // Playing on proves the round survived the departure: player 3's card hands the turn to
        // player 4 as usual.
        t.Card(10, 3);
        Assert.Equal(new TableRaise(PUSH_CARD, 4), t.Decide().Single());
    }

    [Fact]
    public void A_leaver_on_its_turn_after_both_others_played_ends_the_round_for_the_higher_card_and_that_player_leads()
    {
        var t = new ModelTable(3, [1, 2, 3], [[0, 20], [5, 14], [9, 22]], isPrivate: true);
        t.Card(20, 1);
        t.Decide();
        t.Card(14, 2);
        Assert.Equal(new TableRaise(PUSH_CARD, 3), t.Decide().Single());

        var sent = t.Leave(3);

        // The order matters: the list without the leaver goes first, then the round's winner, then
        // the turn for that winner.
        Assert.Equal([SYCH_GAME_PLAYERS_ARRAY, ROUND_COMPLETE, PUSH_CARD], sent.Select(r => r.Code));
        // Lower numbers are higher cards within a suit. Both cards are hearts (13..25), so player
        // 2's 14, one below the ace, beats player 1's 20.
        Assert.Equal(2, (int)sent[1].Content!);
        Assert.Equal(2, (int)sent[2].Content!);
        foreach (var d in t.Devices.Values)
        {
            Assert.Equal(2, d.State.PlayerToMove);
            Assert.Empty(d.State.thrownCards);
            Assert.Equal(3, d.State.RankOf(3));
        }
        Assert.Single(t.Digests);
    }

    [Fact]
    public void The_master_left_alone_wins_by_default_and_the_leavers_are_ranked_from_the_bottom()
    {
        var t = new ModelTable(3, [1, 2, 3], [[0, 20], [5, 14], [9, 22]], isPrivate: true);
        t.Card(0, 1);
        t.Decide();
        // Player 2 leaves on its own turn with the round unfinished, so the turn is passed on at
        // once to player 3.
        Assert.Equal([SYCH_GAME_PLAYERS_ARRAY, PUSH_CARD], t.Leave(2).Select(r => r.Code));
        var sent = t.Leave(3);

        Assert.Equal(new TableRaise(GAME_OVER, new[] { 1, 3 }).Code, sent[^1].Code);
        // The content is an array held as an object, so it is cast and compared element by
        // element, apart from the code. It names the winner and then the last one to leave.
        Assert.Equal([1, 3], (int[])sent[^1].Content!);
        var master = t.Devices[ModelTable.Master].State;
        Assert.True(master.IsGameOver);
        // Bottom places are handed out in order of leaving: player 2 goes first and gets 3, player
        // 3 gets 2, and the master is left with 1.
        Assert.Equal([(1, 1), (2, 3), (3, 2)], master.ranks.OrderBy(r => r.Key).Select(r => (r.Key, r.Value)));
    }

    [Fact]
    public void A_player_who_has_just_finished_keeps_the_place_it_earned_when_it_leaves()
    {
        // Finished at the round's end, then gone: nothing more is sent and no bottom rank is given.
        var t = new ModelTable(3, [1, 2, 3], [[0, 20], [5], [9, 22]], isPrivate: true);
        t.Card(0, 1);
        t.Decide();
        t.Card(5, 2);
        t.Decide();
        t.Card(9, 3);
        t.Decide();
        Assert.Equal(1, t.Devices[1].State.RankOf(2));
        Assert.Empty(t.Leave(2));
        Assert.Equal(1, t.Devices[1].State.RankOf(2));
        // The bottom place of three seats is still 3 after the departure, so it remains for
        // whoever really comes last.
        Assert.Equal(3, t.Devices[1].State.lostPlayerIndex);

        // Gone with the last card still on the table: the place stays the one it emptied its hand for.
        var u = new ModelTable(3, [1, 2, 3], [[0, 20], [5], [9, 22]], isPrivate: true);
        u.Card(0, 1);
        u.Decide();
        u.Card(5, 2);
        u.Decide();
        u.Leave(2);
        foreach (var d in u.Devices.Values)
        {
            // Player 2's only card was the 5 it played, so its hand is empty when it leaves and it
            // gets place 1, not the bottom place 3.
            Assert.Equal(1, d.State.RankOf(2));
            Assert.Equal([1, 3], d.State.gamePlayers);
            Assert.Equal(3, d.State.PlayerToMove);
        }
        Assert.Single(u.Digests);
    }
}
