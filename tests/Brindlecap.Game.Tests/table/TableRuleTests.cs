/*
 * Checks the table's rules one call at a time, without devices exchanging events: how cards are
 * dealt, who takes a hit or a round, which card a bot or the automatic move picks, and how seats
 * and bot avatars are given out. A card is its deck index, and the hands given to BotRules are
 * sorted by it first. Bots choose from a memory of the suits each player may still hold, together
 * with the playing order. Random choices come from seeded sources, so a failure can be repeated.
 */
using Brindlecap.Engine.Backends.Headless;
using Brindlecap.Engine.Scene;
using Brindlecap.Game.core;
using Brindlecap.Game.table;
using static Brindlecap.Game.core.CardValue;
using static Brindlecap.Game.core.Suit;

namespace Brindlecap.Game.Tests.table;

public sealed class TableRuleTests
{
    private static int C(Suit s, CardValue v) => Deck.IndexOf(s, v);

    /// <summary>
    /// Cards left over after even shares go to the first seats: 52 over 5 seats is 10 each with 2
    /// left, so seats one and two get 11.
    /// </summary>
    [Theory]
    [InlineData(3, 52, new[] { 18, 17, 17 })]
    [InlineData(4, 52, new[] { 13, 13, 13, 13 })]
    [InlineData(5, 52, new[] { 11, 11, 10, 10, 10 })]
    public void Deals_round_robin_in_seat_order(int seats, int total, int[] sizes)
    {
        var hands = TrickRules.Deal(seats, total, new SystemRandomSource(5));
        Assert.Equal(sizes, hands.Select(h => h.Count));
        Assert.Equal(Enumerable.Range(0, 52), hands.SelectMany(h => h).Order());
    }

    [Fact]
    public void Two_seat_deals_always_hold_card_zero()
    {
        // A two-seat deal leaves part of the deck out, so card 0 could be missing. The hands may
        // therefore hold one card more than the total asked for, but no card twice.
        for (var seed = 0; seed < 200; seed++)
        {
            var random = new SystemRandomSource(seed);
            var total = random.Range(39, 46);
            var hands = TrickRules.Deal(2, total, random);
            Assert.Contains(0, hands[0].Concat(hands[1]));
            Assert.InRange(hands[0].Count + hands[1].Count, total, total + 1);
            Assert.Equal(hands[0].Count + hands[1].Count, hands.SelectMany(h => h).Distinct().Count());
        }
    }

    /// <summary>
    /// Rows name the suits a player lacks, while the result stores the opposite: true for each suit
    /// the player may still hold.
    /// </summary>
    private static Dictionary<int, Dictionary<Suit, bool>> Memory(params (int Id, Suit[] Lacks)[] rows) =>
        rows.ToDictionary(r => r.Id, r => Enum.GetValues<Suit>().ToDictionary(s => s, s => !r.Lacks.Contains(s)));

    [Theory]
    [InlineData(true, new[] { 13, 7, 3 }, 7)]
    [InlineData(true, new[] { 13, 12 }, 13)]
    [InlineData(false, new[] { 13, 7, 3 }, 13)]
    [InlineData(false, new[] { 13, 12 }, 13)]
    public void A_following_bot_ducks_under_the_led_card_only_when_the_next_player_is_out_of_the_suit(bool nextLacksHearts, int[] hearts, int expected)
    {
        var hand = hearts.Select(v => C(HEART, (CardValue)v)).Order().ToList();
        var memory = Memory((2, nextLacksHearts ? [HEART] : []), (3, []), (1, []));
        // In the order [3, 1, 2] player 2 moves after the bot. If player 2 has no hearts it can
        // hit, and the highest heart would collect, so the bot plays 7, its best card under the
        // nine. With 13 and 12 it cannot get under, and the higher one goes.
        var card = BotRules.getSpecificCardOnline(hand, 1, C(HEART, NINE), [3, 1, 2], memory);
        Assert.Equal(C(HEART, (CardValue)expected), card);
    }

    [Theory]
    [InlineData(true, CLUB, QUEEN)]
    [InlineData(false, DIAMOND, ACE)]
    public void A_bot_that_cannot_follow_hits_where_the_previous_player_is_short(bool previousLacksClubs, Suit suit, CardValue value)
    {
        // The bot has no hearts to follow with, and player 3 sits before it. If player 3 lacks
        // clubs, the higher club goes; otherwise the ace, the highest card in the hand.
        var hand = new[] { C(CLUB, QUEEN), C(CLUB, FIVE), C(DIAMOND, ACE) }.Order().ToList();
        var memory = Memory((3, previousLacksClubs ? [CLUB] : []), (1, []), (2, []));
        Assert.Equal(C(suit, value), BotRules.getSpecificCardOnline(hand, 1, C(HEART, NINE), [3, 1, 2], memory));
    }

    [Fact]
    public void An_opening_bot_leads_high_from_its_strongest_suit_with_three_safe_suits()
    {
        // Each of the three suits has two cards, so length alone cannot settle the choice.
        var hand = new[] { C(SPADE, KING), C(SPADE, SEVEN), C(DIAMOND, ACE), C(DIAMOND, JACK), C(HEART, QUEEN), C(HEART, KING) }.Order().ToList();
        var hands = new Dictionary<int, List<int>> { [1] = hand, [2] = [C(CLUB, TWO)], [3] = [C(CLUB, THREE)], [4] = [C(CLUB, FOUR)] };
        var card = BotRules.getRandomCardOnline(hand, 1, [1, 2, 3, 4], hands, Memory((1, []), (2, []), (3, []), (4, [])), new SystemRandomSource(1));
        Assert.Equal(C(DIAMOND, ACE), card);
    }

    [Fact]
    public void An_opening_bot_leads_low_from_its_only_safe_suit_and_at_random_when_none_is_safe()
    {
        // The memory marks only player 2 as short, and only in spades, which leaves clubs as the
        // safe suit and the five as its lowest card. The other players have no row, and the choice
        // must work without one.
        var hand = new[] { C(SPADE, KING), C(CLUB, NINE), C(CLUB, FIVE) }.Order().ToList();
        var hands = new Dictionary<int, List<int>> { [1] = hand, [2] = [C(HEART, TWO)], [3] = [C(HEART, THREE)], [4] = [C(HEART, FOUR)] };
        Assert.Equal(C(CLUB, FIVE), BotRules.getRandomCardOnline(hand, 1, [1, 2, 3, 4], hands, Memory((2, [SPADE])), new SystemRandomSource(1)));
        // Player 2 now lacks both suits the bot holds, so any card of the hand is a valid answer,
        // whatever the seed.
        var blocked = Memory((2, [SPADE, CLUB]));
        for (var seed = 0; seed < 20; seed++)
            Assert.Contains(BotRules.getRandomCardOnline(hand, 1, [1, 2, 3, 4], hands, blocked, new SystemRandomSource(seed)), hand);
    }

    [Fact]
    public void The_automatic_move_plays_the_top_of_the_suit_to_follow_or_of_the_longest_suit()
    {
        // Both suits have three cards, and the tie goes to spades even though the heart ace is
        // higher. A club lead cannot be followed, so it gives the same answer as no lead at all.
        var hand = new[] { C(SPADE, TWO), C(SPADE, NINE), C(SPADE, JACK), C(HEART, ACE), C(HEART, TEN), C(HEART, THREE) }.Order().ToList();
        Assert.Equal(C(SPADE, JACK), BotRules.AutoMoveCard(hand, null));
        Assert.Equal(C(HEART, ACE), BotRules.AutoMoveCard(hand, C(HEART, FIVE)));
        Assert.Equal(C(SPADE, JACK), BotRules.AutoMoveCard(hand, C(CLUB, FIVE)));
    }

    [Fact]
    public void A_hit_goes_to_the_highest_led_card_and_a_round_to_the_highest_card_still_in_the_race()
    {
        // The heart ace is not of the led suit and does not count, so the spade nine collects.
        Assert.Equal(2, TrickRules.Collector([(C(SPADE, FIVE), 1), (C(SPADE, NINE), 2), (C(HEART, ACE), 3)]));

        (int, int)[] round = [(C(CLUB, FIVE), 1), (C(CLUB, KING), 2), (C(CLUB, TEN), 3), (C(CLUB, TWO), 4)];
        // The first test says who is still in the race, the second who has left. Without player 2
        // in the race the king is passed over and player 3's ten wins; with nobody in it there is
        // no leader.
        Assert.Equal(2, TrickRules.Leader(round, _ => true, _ => false));
        Assert.Equal(3, TrickRules.Leader(round, id => id != 2, _ => false));
        Assert.Null(TrickRules.Leader(round, _ => false, _ => false));
        // A higher card of a player who left clears the candidate; the next card may take the lead again.
        Assert.Equal(3, TrickRules.Leader(round, _ => true, id => id == 2));
    }

    [Theory]
    [InlineData(2, 4, new[] { 0, 1, 3 }, new[] { 2, 3, 1 })]
    [InlineData(0, 5, new[] { 1, 2 }, new[] { 1, 2 })]
    [InlineData(1, 5, new[] { 0, 2 }, new[] { 4, 1 })]
    public void Every_device_sees_the_others_in_playing_order_from_its_own_seat(int local, int seats, int[] positions, int[] views)
    {
        // Views count seats onward from the local one and wrap around: from seat 2 of 4, seat 3 is
        // 1, seat 0 is 2 and seat 1 is 3.
        Assert.Equal(views, positions.Select(i => PhotonManager.RotateSeat(i, local, seats)));
    }

    [Fact]
    public void Bots_added_with_people_already_seated_never_take_the_first_roster_entry()
    {
        var runner = new HeadlessRunner(new HeadlessOptions { Random = new SystemRandomSource(9) });
        using var _ = runner.World.MakeCurrent();
        for (var round = 0; round < 50; round++)
        {
            // The roster is cut to three entries, so with the first one barred, the two picks have
            // to share out the remaining two without a repeat.
            var roster = runner.World.CreateNode("roster").AddComponent<OfflineAvatar>(o => o.offlineAvatars = MultiplayerScene.Roster[..3]);
            var picks = new[] { roster.Pick(2), roster.Pick(3) };
            Assert.DoesNotContain(MultiplayerScene.Roster[0], picks);
            Assert.NotEqual(picks[0], picks[1]);
        }
    }
}
