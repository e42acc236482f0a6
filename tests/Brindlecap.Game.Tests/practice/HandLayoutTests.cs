/*
 * Checks where cards stand in the suit columns of a practice match. Each test deals until the user
 * has the turn; most then swap in chosen hands through PracticeRig and read positions or visible
 * images. Cards in a column stand 0.35 apart in Y with the highest at 0, so removing or inserting
 * one moves those of lower rank.
 */
using System.Numerics;
using Brindlecap.Game.core;
using Brindlecap.Game.practice;
using static Brindlecap.Game.core.CardValue;
using static Brindlecap.Game.core.Suit;
using static Brindlecap.Game.Tests.practice.PracticeRig;

namespace Brindlecap.Game.Tests.practice;

/// <summary>Where hand cards stand as they are dealt, pushed, inserted and selected.</summary>
public sealed class HandLayoutTests
{
    /// <summary>
    /// Rounded to three decimals, as steps of 0.35 added up as floats need not equal the literals
    /// exactly.
    /// </summary>
    private static float[] Ys(Engine.Scene.Node column) => column.Children.Select(c => MathF.Round(c.LocalPosition.Y, 3)).ToArray();

    [Fact]
    public void ADealtColumnStacksFromItsHighestCardUpwardsWithDepthFromTheIndex()
    {
        var gm = new PracticeHarness().DealAndWaitForTurn();
        SetHands(gm, [C(CLUB, ACE), C(CLUB, TEN), C(CLUB, FOUR)], [C(HEART, TWO)]);
        Assert.Equal([0f, 0.35f, 0.7f], Ys(gm.clubesContainer));
        // Z follows the rank and not the place in the column: ace 0, ten 4, four 10.
        Assert.Equal([0f, 4f, 10f], gm.clubesContainer.Children.Select(c => c.LocalPosition.Z));
    }

    [Fact]
    public void PushingACardMovesOnlyTheLowerCardsDown()
    {
        var h = new PracticeHarness();
        var gm = UserLeads(h, [C(CLUB, ACE), C(CLUB, TEN), C(CLUB, FOUR)], [C(CLUB, TWO), C(HEART, TWO)]);
        Push(h, C(CLUB, TEN));
        // The four drops from 0.7 to 0.35 to close the gap, while the ace stays at 0.
        Assert.Equal([0f, 0.35f], Ys(gm.clubesContainer));
        Assert.Equal([ACE, FOUR], gm.clubesContainer.Children.Select(c => c.GetComponent<Card>()!.value));
    }

    [Fact]
    public void InsertingAQueenPutsItBetweenKingAndFive()
    {
        var gm = new PracticeHarness().DealAndWaitForTurn();
        SetHands(gm, [C(HEART, KING), C(HEART, FIVE)], [C(SPADE, TWO)]);
        var queen = gm.World.Instantiate(gm.cards[C(HEART, QUEEN)], gm.heartContainer);
        var place = gm.reorderCards(queen, gm.heartContainer);
        // The king keeps 0, the queen takes 0.35 and the five moves on to 0.7.
        Assert.Equal(new Vector3(0, 0.35f, 1), place);
        Assert.Equal([KING, QUEEN, FIVE], gm.heartContainer.Children.Select(c => c.GetComponent<Card>()!.value));
        Assert.Equal(0f, gm.heartContainer.GetChild(0).LocalPosition.Y);
        Assert.Equal(0.7f, gm.heartContainer.GetChild(2).LocalPosition.Y, 3);
    }

    [Fact]
    public void SelectingShiftsDiamondsLeftAndOtherSuitsRightAndPutsThePreviousBack()
    {
        var gm = new PracticeHarness().DealAndWaitForTurn();
        SetHands(gm, [C(DIAMOND, NINE), C(SPADE, SIX)], [C(HEART, TWO)]);
        var diamond = HandCard(gm, C(DIAMOND, NINE));
        var spade = HandCard(gm, C(SPADE, SIX));
        gm.shiftCard(diamond);
        Assert.Equal(-0.25f, diamond.LocalPosition.X, 3);
        // Selecting the spade also undoes the diamond's shift, from -0.25 back to 0.
        gm.shiftCard(spade);
        Assert.Equal(0f, diamond.LocalPosition.X, 3);
        Assert.Equal(0.25f, spade.LocalPosition.X, 3);
        Assert.Same(spade, gm.userTouchedCard);
        Assert.Same(spade, gm.lastCard);
    }

    /// <summary>
    /// Sets the limit at a height of twice the width, itself included: 2160 / 1080 = 2 moves the
    /// columns, 2159 / 1080 falls just short.
    /// </summary>
    [Theory]
    [InlineData(1080, 2160, true)]
    [InlineData(1080, 2159, false)]
    [InlineData(540, 960, false)]
    public void TallScreensBringTheColumnsCloser(int width, int height, bool moved)
    {
        var gm = new PracticeHarness(width: width, height: height).DealAndWaitForTurn();
        float[] tall = [-1.9f, -0.6f, 0.69f, 2f];
        var xs = gm.Columns.Select(c => c.Position.X).ToArray();
        if (moved)
            Assert.Equal(tall, xs);
        else
            Assert.Equal(OfflineLayout.ColumnX, xs);
        Assert.False(gm.canvasScaleAnimator.enabled);
    }

    /// <summary>
    /// The first image shown is 10 minus the cards held, but not below 0: 3 cards show images 7 to
    /// 9, and 12 cards show all ten.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { 7, 8, 9 })]
    [InlineData(12, new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9 })]
    [InlineData(10, new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9 })]
    public void TheComputersRowShowsItsLastImagesForTheCardsItHolds(int held, int[] shown)
    {
        var gm = new PracticeHarness().DealAndWaitForTurn();
        SetHands(gm, [C(HEART, TWO)], Enumerable.Range(0, held));
        gm.updateCompCards();
        Assert.Equal(shown, Enumerable.Range(0, gm.defaultCards.Length).Where(i => gm.defaultCards[i].activeSelf));
    }
}
