/*
 * Deals a two-player practice match and settles who opens it. AddCard fills usercards and comcards
 * with distinct card indexes, then starts a coroutine that lays out the user's hand. After the
 * last card the coroutine calls OnStartClicked, which either shows the first-launch help or goes
 * on to startGame. There the holder of card 0, the ace of spades, opens, so the deal must leave
 * that card in one of the hands.
 */
using System.Collections;
using Brindlecap.Engine.Timing;
using Brindlecap.Game.core;

namespace Brindlecap.Game.practice;

/// <summary>Dealing and the first move.</summary>
public sealed partial class GameManager
{
    public const float DEAL_STEP_SECONDS = 0.05f;

    /// <summary>Deals both hands and starts laying out the user's.</summary>
    public void AddCard()
    {
        PlaySound("add_cards");
        usercards.Clear();
        comcards.Clear();

        var count = 0;
        if (firstLaunch)
        {
            usercards.Add(0);
            isusercard = false;
            count = 1;
        }
        while (count < TOTAL_CARDS)
        {
            var drawn = World.Random.Range(0, Deck.Size);
            // A duplicate is drawn again without passing the turn, so the hands still fill
            // alternately.
            if (usercards.Contains(drawn) || comcards.Contains(drawn))
                continue;
            (isusercard ? usercards : comcards).Add(drawn);
            isusercard = !isusercard;
            count++;
        }
        // When the draw missed card 0 it is added as an extra, which makes the total TOTAL_CARDS +
        // 1.
        if (!usercards.Contains(0) && !comcards.Contains(0))
            (World.Random.Range(0, 2) == 1 ? comcards : usercards).Add(0);

        usercards.Sort();
        // Sorting puts card 0 at position 0, where startGame removes it, and keeps a suit's cards
        // adjacent, which the computer's First-to-Last spans rely on.
        comcards.Sort();
        StartCoroutine(LayOutUserHand());
    }

    private IEnumerator LayOutUserHand()
    {
        compCardRow.SetActive(true);
        cardHolder.SetActive(true);
        closeButton.SetActive(true);
        // Walks a copy, so a change to usercards during the waits cannot break the loop.
        foreach (var cardIndex in usercards.ToArray())
        {
            addSpadeSuits(cards[cardIndex], ColumnOf(CardAt(cardIndex).suit), cardIndex % Deck.SuitLength, cardIndex);
            yield return Wait.Seconds(DEAL_STEP_SECONDS);
        }
        StopSound("add_cards");
        OnStartClicked();
    }

    /// <summary>Begins play once the hand is laid out.</summary>
    public void OnStartClicked()
    {
        if (firstLaunch)
        {
            youCardsText.text = OfflineTexts.YourCards;
            yourCardsPanel.SetActive(true);
            showPushControl();
            lastCompCard = null;
            return;
        }
        startGame();
        ShowNote();
    }

    public void startGame()
    {
        if (usercards.Contains(0))
        {
            playerTurn = true;
            showPushControl();
            lastCompCard = null;
            PreselectAce();
            return;
        }
        if (!comcards.Contains(0))
            return;
        // The opening card is fixed, so it skips ChooseLeadPosition; storing it in thrownCard
        // makes spades the suit the user has to follow.
        var copy = World.Instantiate(cards[0], computerCardStartLocation.Position);
        copy.SetActive(true);
        thrownCard = compMovedCardGO = copy;
        lastCompCard = CardOf(copy);
        RaiseMoved(PracticeMover.Computer, 0, "lead", null);
        comcards.RemoveAt(0);
        startAnimateCompCard();
        userTurn = true;
        showPushControl();
    }

    public void ShowNote() => Toast("All cards are not distributed\n in a 2-player game");

    /// <summary>Selects the ace of spades as a touch would, when nothing is selected yet.</summary>
    private void PreselectAce()
    {
        if (userTouchedCard != null || spadeContainer.childCount == 0)
            return;
        var first = spadeContainer.GetChild(0);
        if (CardOf(first) is { suit: Suit.SPADE, value: CardValue.ACE })
            shiftCard(first);
    }
}
