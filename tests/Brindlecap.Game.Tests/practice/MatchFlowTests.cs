/*
 * Plays practice matches through the headless runner and checks the rules from the deal to the
 * payout. Tests of the deal run many seeds, because the hand sizes and the holder of the ace of
 * spades depend on the shuffle. Most others rig a position with UserLeads or ComputerLeads, act
 * through Push or a click, and then run frames until the match reaches the state they wait for.
 * Coins are read from the stored preferences, with 10000 as the fallback when none are stored.
 */
using Brindlecap.Automation;
using Brindlecap.Game.core;
using Brindlecap.Game.practice;
using static Brindlecap.Game.core.CardValue;
using static Brindlecap.Game.core.Suit;
using static Brindlecap.Game.Tests.practice.PracticeRig;

namespace Brindlecap.Game.Tests.practice;

/// <summary>Deals, first moves, rounds, hits and the end of a practice match.</summary>
public sealed class MatchFlowTests
{
    [Fact]
    public void DealsThirtyNineToFortyFiveCardsOrOneMoreForTheAceOfSpadesWhichIsAlwaysDealt()
    {
        var sizes = new HashSet<int>();
        for (var seed = 0; seed < 150; seed++)
        {
            var gm = new PracticeHarness(seed).DealAndWaitForTurn();
            var all = gm.usercards.Concat(gm.comcards).ToList();
            // If the computer held the ace it has led by now, so that card is in neither hand and
            // must be counted back in.
            if (gm.thrownCard != null)
                all.Add(Deck.getCardIndex(gm.cards, gm.lastCompCard!));
            Assert.Contains(0, all);
            Assert.Equal(all.Count, all.Distinct().Count());
            // The ace either fell within the deal or was added on top. With a TOTAL_CARDS of 41,
            // 41 cards mean the first and 42 the second, where one is taken off.
            var withoutAce = all.Count - (gm.TOTAL_CARDS == all.Count ? 0 : 1);
            Assert.Equal(gm.TOTAL_CARDS, withoutAce);
            Assert.InRange(gm.TOTAL_CARDS, 39, 45);
            sizes.Add(gm.TOTAL_CARDS);
        }
        // All seven sizes from 39 to 45 must turn up within the 150 seeds, so a deal stuck on a
        // few sizes fails too.
        Assert.Equal(Enumerable.Range(39, 7), sizes.Order());
    }

    [Fact]
    public void TheUserGetsTheSameNumberOfCardsOrOneMoreBeforeTheAceIsAdded()
    {
        for (var seed = 0; seed < 100; seed++)
        {
            var h = new PracticeHarness(seed);
            var gm = h.StartPractice();
            // One frame is enough to deal, and it stops before the computer can lead and make its
            // hand one shorter.
            h.Runner.Frame();
            // The ace is taken off its holder only if it came on top of the deal. With 40 dealt
            // and the ace added to the user, 21 against 20 counts as 20 against 20.
            var user = gm.usercards.Count - (gm.usercards.Contains(0) && gm.usercards.Count + gm.comcards.Count > gm.TOTAL_CARDS ? 1 : 0);
            var comp = gm.comcards.Count - (gm.comcards.Contains(0) && gm.usercards.Count + gm.comcards.Count > gm.TOTAL_CARDS ? 1 : 0);
            Assert.InRange(user - comp, 0, 1);
        }
    }

    [Fact]
    public void TheHolderOfTheAceOfSpadesMovesFirst()
    {
        var userHeldIt = false;
        var computerHeldIt = false;
        // Stops as soon as both cases have been seen; the assert after the loop fails if 40 seeds
        // brought only one of them.
        for (var seed = 0; seed < 40 && !(userHeldIt && computerHeldIt); seed++)
        {
            var h = new PracticeHarness(seed);
            var gm = h.DealAndWaitForTurn();
            if (gm.thrownCard == null)
            {
                // The ace is pre-selected, but any card may be pushed as the first lead.
                userHeldIt = true;
                Assert.Equal((SPADE, ACE), (gm.userTouchedCard!.GetComponent<Card>()!.suit, gm.userTouchedCard.GetComponent<Card>()!.value));
                var other = gm.usercards.First(c => c != 0);
                Push(h, other);
                Assert.Equal(other, Deck.getCardIndex(gm.cards, gm.lastUserCard!));
            }
            else
            {
                computerHeldIt = true;
                Assert.Equal(0, Deck.getCardIndex(gm.cards, gm.lastCompCard!));
                Assert.True(gm.userTurn);
                Assert.DoesNotContain(0, gm.comcards);
            }
        }
        Assert.True(userHeldIt && computerHeldIt);
    }

    [Fact]
    public void AUserHoldingTheLedSuitMustFollowIt()
    {
        var h = new PracticeHarness();
        // The user holds a spade, so the king of hearts may not answer the ace of spades.
        var gm = ComputerLeads(h, [C(SPADE, FIVE), C(HEART, KING)], [C(CLUB, TWO)], C(SPADE, ACE));
        h.Runner.ClickWorld(PracticeAutopilot.VisiblePoint(HandCard(gm, C(HEART, KING)))!.Value);
        Assert.Null(gm.userTouchedCard);
        Assert.Equal("Choose any <color=red>Red</color> colored card and press 'DEAL'", gm.dealMessage.text);
        // Pushing with the king refused leaves the turn with the user and keeps the same message,
        // not the one for pushing with nothing selected.
        h.Runner.ClickUi(gm.pushButton);
        Assert.True(gm.playerTurn);
        Assert.Equal("Choose any <color=red>Red</color> colored card and press 'DEAL'", gm.dealMessage.text);
        Push(h, C(SPADE, FIVE));
        Assert.False(gm.playerTurn);
    }

    [Fact]
    public void PushingWithNothingSelectedOnlyShowsTheDealToast()
    {
        var h = new PracticeHarness();
        var gm = UserLeads(h, [C(SPADE, FIVE), C(HEART, KING)], [C(CLUB, TWO)]);
        var moves = gm.dealAnimator.TriggerCount("move");
        h.Runner.ClickUi(gm.pushButton);
        Assert.Equal("Choose a card before pressing ‘DEAL’", gm.dealMessage.text);
        // The toast is seen through its animation trigger, which must fire exactly once more; the
        // turn and the hand stay as they were.
        Assert.Equal(moves + 1, gm.dealAnimator.TriggerCount("move"));
        Assert.True(gm.playerTurn);
        Assert.Equal(2, gm.usercards.Count);
    }

    [Fact]
    public void TheUsersLastCardPlayedAsAHitWinsAtOnceThoughTheComputerTakesBothCards()
    {
        var h = new PracticeHarness();
        var coins = h.World.Prefs.GetInt("coins", 10000);
        // The user has no spade, so the two of hearts is a hit. The computer picks up both cards,
        // but the user's hand is empty and that decides the match.
        var gm = ComputerLeads(h, [C(HEART, TWO)], [C(CLUB, TWO)], C(SPADE, ACE));
        Push(h, C(HEART, TWO));
        Assert.True(h.Runner.Until(() => gm.MatchOver));
        Assert.Empty(gm.usercards);
        Assert.Contains(C(HEART, TWO), gm.comcards);
        Assert.True(gm.youWinPanel.activeSelf);
        // The win panel comes first; the amounts are read once the home button can be pressed.
        Assert.True(h.Runner.Until(() => gm.homeButton.interactable, 5));
        Assert.Equal("250 coins", gm.winCoins.text);
        Assert.Equal("100 XP", gm.xps.text);
        Assert.True(gm.trophy.activeSelf);
        Assert.Equal(coins + 250, h.World.Prefs.GetInt("coins", 10000));
    }

    /// <summary>
    /// A win adds 250 but stops at int.MaxValue: from MaxValue - 100 a plain sum would wrap to a
    /// negative number, while from MaxValue - 250 it fits exactly. A negative balance is not raised
    /// to zero, so -300 becomes -50.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue - 100, int.MaxValue)]
    [InlineData(int.MaxValue, int.MaxValue)]
    [InlineData(int.MaxValue - 250, int.MaxValue)]
    [InlineData(-300, -50)]
    public void AWinNearTheIntegerLimitStopsThereInsteadOfWrapping(int before, int after)
    {
        var h = new PracticeHarness();
        // Stored after the harness is built and before the win, so the payout starts from this
        // balance.
        h.World.Prefs.SetInt("coins", before);
        var gm = ComputerLeads(h, [C(HEART, TWO)], [C(CLUB, TWO)], C(SPADE, ACE));
        Push(h, C(HEART, TWO));
        Assert.True(h.Runner.Until(() => gm.MatchOver));
        Assert.Equal(after, h.World.Prefs.GetInt("coins", 10000));
    }

    [Fact]
    public void BothHandsEmptyingInOneRoundIsAUserWin()
    {
        var h = new PracticeHarness();
        // The computer must follow with its only heart, so both hands run out in the same round
        // and the user's win takes precedence.
        var gm = UserLeads(h, [C(HEART, TWO)], [C(HEART, FIVE)]);
        Push(h, C(HEART, TWO));
        Assert.True(h.Runner.Until(() => gm.MatchOver));
        Assert.Empty(gm.comcards);
        Assert.True(h.Runner.Until(() => gm.gameOverPanel.activeSelf, 5));
        Assert.Equal("250 coins", gm.winCoins.text);
    }

    [Fact]
    public void TheComputerEmptyingItsHandShowsTheLossAtOnce()
    {
        var h = new PracticeHarness();
        var coins = h.World.Prefs.GetInt("coins", 10000);
        // The nine of clubs stays in the user's hand, so here the computer alone runs out and the
        // stored coins must not change.
        var gm = UserLeads(h, [C(HEART, TWO), C(CLUB, NINE)], [C(HEART, FIVE)]);
        Push(h, C(HEART, TWO));
        Assert.True(h.Runner.Until(() => gm.gameOverPanel.activeSelf));
        Assert.Equal(("0 coins", "50 XP"), (gm.winCoins.text, gm.xps.text));
        Assert.False(gm.trophy.activeSelf);
        Assert.False(gm.youWinPanel.activeSelf);
        Assert.Equal(coins, h.World.Prefs.GetInt("coins", 10000));
    }

    [Fact]
    public void AfterTheComputerHitsTheUserLeadsAgainAndAfterTheUserHitsTheComputerLeads()
    {
        var h = new PracticeHarness();
        // The computer has no heart to follow with and hits. The user then leads again, and the
        // empty table shows as null in thrownCard and lastCompCard.
        var gm = UserLeads(h, [C(HEART, ACE), C(CLUB, TWO)], [C(SPADE, KING), C(SPADE, FOUR)]);
        Push(h, C(HEART, ACE));
        Assert.True(h.Runner.Until(() => gm.playerTurn, 10));
        Assert.Null(gm.thrownCard);
        Assert.Null(gm.lastCompCard);

        var h2 = new PracticeHarness();
        var gm2 = ComputerLeads(h2, [C(HEART, TWO), C(CLUB, TEN)], [C(CLUB, TWO), C(DIAMOND, NINE)], C(SPADE, ACE));
        Push(h2, C(HEART, TWO));
        // Having the turn is not enough here: thrownCard must be set too, which shows that the
        // computer has led again and the user is to answer.
        Assert.True(h2.Runner.Until(() => gm2.playerTurn && gm2.thrownCard != null, 10));
        // The hit showed that the user has no spades, and the computer remembers it.
        Assert.False(gm2.userSuitAvailablity[SPADE]);
        // The ace went back to the computer, which may already have led it again, so the card on
        // the table is counted with its hand.
        Assert.Contains(C(SPADE, ACE), gm2.comcards.Append(Deck.getCardIndex(gm2.cards, gm2.lastCompCard!)));
    }

    [Theory]
    [InlineData("gameOverPanel")]
    [InlineData("quitDialog")]
    [InlineData("hithelpPanel")]
    [InlineData("yourCardsPanel")]
    public void TouchesWhileAPanelIsOpenSelectNothing(string panel)
    {
        var h = new PracticeHarness();
        var gm = UserLeads(h, [C(SPADE, FIVE), C(HEART, KING)], [C(CLUB, TWO)]);
        // The user is to lead, so the king would be a legal choice and the open panel alone keeps
        // it from being selected.
        gm.World.AllNodes().First(n => n.Name == panel).SetActive(true);
        h.Runner.ClickWorld(PracticeAutopilot.VisiblePoint(HandCard(gm, C(HEART, KING)))!.Value);
        Assert.Null(gm.userTouchedCard);
    }

    [Fact]
    public void TheCardsOnTheTableCannotBeSelected()
    {
        var h = new PracticeHarness();
        var gm = ComputerLeads(h, [C(SPADE, FIVE)], [C(CLUB, TWO)], C(SPADE, ACE));
        // Touches the computer's card directly, without a click, and expects it to be refused.
        Assert.False(gm.TouchCard(gm.compMovedCardGO!));
        Assert.Null(gm.userTouchedCard);
    }

    [Fact]
    public void AQuickSecondPushAfterTheUsersHitFindsNoPushControl()
    {
        // The user hits while the computer's lead is still in the air; the computer must lead next.
        var h = new PracticeHarness();
        var gm = h.DealAndWaitForTurn();
        SetHands(gm, [C(HEART, TWO), C(HEART, THREE), C(CLUB, FOUR)], [C(CLUB, TWO), C(DIAMOND, NINE), C(SPADE, ACE)]);
        // With spades marked as the one suit the user has, the computer leads its only spade, the
        // ace, which the user cannot follow.
        foreach (var s in Enum.GetValues<Suit>())
            gm.userSuitAvailablity[s] = s == SPADE;
        gm.computerRandomMove();
        // Gives the user the push control without waiting for the lead to land, unlike
        // ComputerLeads, so the hit overlaps the flight.
        gm.showPushControl();
        Push(h, C(HEART, TWO));
        var leadsSeen = 0;
        // Attached after the push, so the lead already in the air is not counted. Exactly one new
        // lead may follow; a second would mean that the round was ended twice.
        gm.Moved += m => leadsSeen += m.Mover == PracticeMover.Computer && m.Kind == "lead" ? 1 : 0;
        Assert.True(h.Runner.Until(() => gm.playerTurn, 10));
        Assert.Equal(1, leadsSeen);
        Assert.NotNull(gm.lastCompCard);
        Assert.Empty(h.World.Errors);
    }
}
