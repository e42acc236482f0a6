/*
 * Tests how the computer picks a card when it leads, follows a led suit, or hits because it lacks
 * that suit. Each test replaces the dealt hands with fixed ones and sets userSuitAvailablity, the
 * computer's memory of which suits the user holds, before asking for a move. Choices come back as
 * positions in comcards, so they are turned into card indexes before they are compared. Random
 * choices are drawn many times from a seeded harness, and the test looks at the set or the spread
 * of the results.
 */
using Brindlecap.Game.core;
using static Brindlecap.Game.core.CardValue;
using static Brindlecap.Game.core.Suit;
using static Brindlecap.Game.Tests.practice.PracticeRig;

namespace Brindlecap.Game.Tests.practice;

/// <summary>The computer's three decisions, on hands built for each rule.</summary>
public sealed class ComputerOpponentTests
{
    private static readonly int[] FiveClubsThreeSpadesTwoHeartsOneDiamond =
    [
        C(CLUB, ACE), C(CLUB, NINE), C(CLUB, SEVEN), C(CLUB, FIVE), C(CLUB, TWO),
        C(SPADE, KING), C(SPADE, TEN), C(SPADE, THREE),
        C(HEART, QUEEN), C(HEART, FOUR),
        C(DIAMOND, SIX),
    ];

    /// <summary>The cards the computer leads over many draws, with the memory given.</summary>
    private static HashSet<int> Leads(int[] hand, params Suit[] userLacks)
    {
        var h = new PracticeHarness(seed: 11);
        var gm = h.StartPractice();
        var leads = new HashSet<int>();
        for (var i = 0; i < 200; i++)
        {
            // Hands and memory are set again on every pass, so that each draw starts from the same
            // state.
            SetHands(gm, [C(HEART, TWO)], hand);
            foreach (var s in Enum.GetValues<Suit>())
                gm.userSuitAvailablity[s] = !userLacks.Contains(s);
            leads.Add(gm.comcards[gm.ChooseLeadPosition()]);
        }
        return leads;
    }

    [Fact]
    public void LeadsTheSuitWithMostCardsAmongThoseTheUserHolds()
    {
        var leads = Leads(FiveClubsThreeSpadesTwoHeartsOneDiamond);
        Assert.All(leads, c => Assert.Equal(CLUB, Deck.SuitOf(c)));
        // All five clubs turn up over the 200 draws, so the suit is fixed by the count but the
        // card within it is random.
        Assert.Equal(5, leads.Count);
    }

    [Fact]
    public void ASuitTheUserLacksScoresNothing()
    {
        // Six spades would win by count, but the user is remembered as having none, so the two
        // hearts score higher.
        int[] hand = [C(SPADE, ACE), C(SPADE, KING), C(SPADE, TEN), C(SPADE, NINE), C(SPADE, FIVE), C(SPADE, TWO), C(HEART, JACK), C(HEART, THREE)];
        Assert.All(Leads(hand, SPADE), c => Assert.Equal(HEART, Deck.SuitOf(c)));
    }

    [Fact]
    public void ATieForTheHighestScoreLeadsTheHighestCardOfTheFirstTiedSuit()
    {
        // Clubs and diamonds tie with two cards each. Clubs come first, so their king is led
        // although the diamond ace ranks higher, and no random draw is involved.
        int[] hand = [C(CLUB, KING), C(CLUB, SEVEN), C(DIAMOND, ACE), C(DIAMOND, FOUR), C(HEART, TWO)];
        Assert.Equal([C(CLUB, KING)], Leads(hand));
    }

    [Fact]
    public void EqualNonZeroScoresLeadARandomSpade()
    {
        // Two cards in every suit make all four scores equal. This case has its own rule, a random
        // spade, and does not fall under the tie rule above.
        int[] hand = [C(SPADE, NINE), C(SPADE, FOUR), C(HEART, ACE), C(HEART, TWO), C(CLUB, TEN), C(CLUB, SIX), C(DIAMOND, KING), C(DIAMOND, EIGHT)];
        // Card indexes run from high cards to low within a suit, so the nine sorts before the
        // four.
        Assert.Equal([C(SPADE, NINE), C(SPADE, FOUR)], Leads(hand).Order());
    }

    [Fact]
    public void WithEveryScoreZeroItLeadsARandomCardOfTheFirstSuitItHolds()
    {
        int[] hand = [C(CLUB, TEN), C(CLUB, SIX), C(DIAMOND, KING), C(HEART, ACE)];
        var leads = Leads(hand, SPADE, HEART, CLUB, DIAMOND);
        Assert.Equal([C(CLUB, TEN), C(CLUB, SIX)], leads.Order());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void FollowsWithAnyCardOfTheLedSuitEachEquallyLikely(int spadesHeld)
    {
        var h = new PracticeHarness(seed: 5);
        var gm = h.StartPractice();
        int[] spades = [C(SPADE, KING), C(SPADE, EIGHT), C(SPADE, THREE)];
        var counts = new Dictionary<int, int>();
        const int draws = 3000;
        for (var i = 0; i < draws; i++)
        {
            SetHands(gm, [C(SPADE, ACE)], spades.Take(spadesHeld).Append(C(HEART, TWO)));
            // The computer reads the led suit from thrownCard, so it has to be set before the
            // move.
            gm.thrownCard = gm.cards[C(SPADE, ACE)];
            // False means that the computer followed suit; true would ask for a hit.
            Assert.False(gm.computerMoveBasedOnUserCard());
            var played = Deck.getCardIndex(gm.cards, gm.lastCompCard!);
            counts[played] = counts.GetValueOrDefault(played) + 1;
            // Each move leaves a card node in the world, which is removed here so that 3000 of
            // them do not pile up.
            h.World.Destroy(gm.compMovedCardGO!);
        }
        Assert.Equal(spades.Take(spadesHeld).Order(), counts.Keys.Order());
        // With three spades each is expected 1000 times and may fall between 900 and 1100. With
        // one spade, that card takes all 3000 draws. The heart never appears among the keys.
        Assert.All(counts.Values, n => Assert.InRange(n, draws / spadesHeld * 0.9, draws / spadesHeld * 1.1));
    }

    [Fact]
    public void WithoutTheLedSuitItAsksToHit()
    {
        var gm = new PracticeHarness().StartPractice();
        SetHands(gm, [C(SPADE, ACE)], [C(HEART, TWO)]);
        gm.thrownCard = gm.cards[C(SPADE, ACE)];
        Assert.True(gm.computerMoveBasedOnUserCard());
    }

    [Theory]
    [InlineData(new[] { SPADE }, (int)SPADE, 1)]      // the user lacks spades: highest spade, entry set
    [InlineData(new[] { DIAMOND, HEART }, (int)DIAMOND, 3)] // diamonds come before hearts in the order
    [InlineData(new Suit[0], -1, 4)]                  // the user holds every suit: the highest card
    public void HitsWithTheHighestCardOfASuitTheUserLacksElseItsHighest(Suit[] userLacks, int suitGiven, int expected)
    {
        var gm = new PracticeHarness().StartPractice();
        int[] hand = [C(SPADE, KING), C(SPADE, FOUR), C(HEART, QUEEN), C(DIAMOND, NINE), C(CLUB, ACE), C(CLUB, FIVE)];
        // The theory's last argument is a position in this list, not a card; positions 0 and 2 are
        // fillers that no case uses. A suitGiven of -1 stands for no suit, since the enum has no
        // value for that.
        int[] expectedCards = [0, C(SPADE, KING), 0, C(DIAMOND, NINE), C(CLUB, ACE)];
        SetHands(gm, [C(HEART, TWO)], hand);
        foreach (var s in Enum.GetValues<Suit>())
            gm.userSuitAvailablity[s] = !userLacks.Contains(s);
        var position = gm.ChooseHitPosition(out var given);
        Assert.Equal(expectedCards[expected], gm.comcards[position]);
        Assert.Equal(suitGiven < 0 ? null : (Suit)suitGiven, given);
    }

    [Fact]
    public void HittingTheUserMarksTheSuitAsHeldAgainAndMovesBothCards()
    {
        var h = new PracticeHarness();
        // The user leads the heart ace and the computer holds no heart, so it must hit.
        var gm = UserLeads(h, [C(HEART, ACE), C(HEART, TWO)], [C(SPADE, KING), C(SPADE, FOUR), C(CLUB, NINE)]);
        // Spades are marked as lacking before the push, which makes the king of spades the card to
        // hit with, as in the theory above.
        gm.userSuitAvailablity[SPADE] = false;
        Push(h, C(HEART, ACE));
        Assert.True(h.Runner.Until(() => gm.startHitDragging));
        // The user has just been given a spade, so the memory must be corrected, or later choices
        // would still count on the user lacking the suit.
        Assert.True(gm.userSuitAvailablity[SPADE]);
        // The user takes back the led ace together with the king, while the computer is left with
        // two cards.
        Assert.Equal([C(SPADE, KING), C(HEART, ACE), C(HEART, TWO)], gm.usercards);
        Assert.Equal([C(SPADE, FOUR), C(CLUB, NINE)], gm.comcards);
    }
}
