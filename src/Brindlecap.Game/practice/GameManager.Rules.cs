/*
 * Carries a practice match from the user's card choice to the final results. TrySelect picks a
 * card, pushUserCard commits it and starts its flight, and processInput settles the round by
 * comparing lastUserCard with lastCompCard; a null lastCompCard there means the user led. Later
 * steps are queued with Invoke, with delays chosen so that the table is cleared before the next
 * turn opens. isGameOver is asked before a new turn is queued, because it also settles the match.
 */
using Brindlecap.Engine.Scene;
using Brindlecap.Game.core;
using Brindlecap.Game.progression;
using Brindlecap.Game.ads;

namespace Brindlecap.Game.practice;

/// <summary>Selecting and pushing cards, deciding rounds and hits, and the end of the match.</summary>
public sealed partial class GameManager
{
    public const int WIN_COINS = 250;

    public void showPushControl()
    {
        // Opens the gate that TrySelect checks; pushUserCard closes it again.
        playerTurn = true;
        glow.SetActive(true);
        HighlightPlaybleCards();
        pushButton.SetActive(true);
        PlaySound("player_turn");
        if (World.Prefs.GetInt("vibrate", 1) == 1)
            World.Device.Vibrate();
    }

    /// <summary>Whether the user may select <paramref name="card"/> now; shows the suit toast when not.</summary>
    private bool TrySelect(Node card)
    {
        // Refuses a choice while cards are being carried off after a hit, or before
        // showPushControl has opened the turn.
        if (startHitDragging || !playerTurn)
            return false;
        // Touching the chosen card again puts it back.
        if (card == userTouchedCard)
        {
            // The negated outward offset undoes the shift the card got when it was chosen. With
            // userTouchedCard cleared, DEAL asks for a card again.
            Nudge(card, -HandColumn.OutOf(CardOf(card).suit));
            userTouchedCard = lastCard = null;
            arrowImage.SetActive(false);
            return true;
        }
        // A card on the table must be followed when possible. With a heart led, a user who holds a
        // heart and touches a spade gets the toast; without hearts, any card passes.
        if (thrownCard != null)
        {
            var led = CardOf(thrownCard).suit;
            if (UserHolds(led) && CardOf(card).suit != led)
            {
                Toast(getSuitMessage(led));
                return false;
            }
        }
        shiftCard(card);
        return true;
    }

    /// <summary>The push button, labelled DEAL.</summary>
    public void pushUserCard()
    {
        // Returns before any state changes, so the turn stays open after the help message.
        if (userTouchedCard == null)
        {
            Toast(getDealHelpMessage());
            return;
        }
        // The turn closes first, so no second card can be chosen while this one is in flight.
        playerTurn = false;
        pushButton.SetActive(false);
        arrowImage.SetActive(false);
        aceCardsPanel.SetActive(false);
        dealButtonPanel.SetActive(false);

        var card = userTouchedCard;
        thrownCard = userMovedCardGO = card;
        lastUserCard = CardOf(card);
        var index = Deck.getCardIndex(cards, lastUserCard);
        // Raised before the card leaves usercards, so the reported hand still contains it. No
        // computer card gives "lead", the same suit "follow", another suit "hit".
        RaiseMoved(PracticeMover.User, index, lastCompCard == null ? "lead" : lastCompCard.suit == lastUserCard.suit ? "follow" : "hit",
            lastCompCard == null ? null : Deck.getCardIndex(cards, lastCompCard));
        // The column has to be read before the card is detached, since moveCardsDown closes the
        // gap in it.
        var column = card.Parent!;
        card.SetParent(null);
        startAnimateUserCard();
        moveCardsDown(column, card);
        // The card must still be in usercards: the lookup gives −1 when it is not, and RemoveAt
        // would throw.
        usercards.RemoveAt(getCardIndexFromUserCards(lastUserCard));

        userTouchedCard = lastCard = null;
        glow.SetActive(false);
        HighlightAllCards();
    }

    /// <summary>Decides the round once the user's card has landed.</summary>
    public void processInput()
    {
        // The user led, so the computer answers now. False means it followed suit: the table is
        // cleared after 1 s and the next round starts at 1.7 s. True means it could not follow and
        // hits the user.
        if (lastCompCard == null)
        {
            if (!computerMoveBasedOnUserCard())
            {
                Invoke(clear, 1f);
                if (!isGameOver())
                    Invoke(startNextRound, 1.7f);
                return;
            }
            hitUser(thrownCard!);
            Toast(OfflineTexts.ComputerHitYou);
            userTurnHelpShown = true;
            lastUserCard = lastCompCard = null;
            hittingUser = true;
            startHitDrag();
            endDuration = 1.0f;
            // Called for its side effect: the hit may have used the computer's last card, which
            // ends the match.
            isGameOver();
            return;
        }

        // The user could not follow the computer's lead, so both cards fly to the computer's start
        // position. They are destroyed at 2.1 s, just before the next turn at 2.2 s.
        if (lastUserCard!.suit != lastCompCard.suit)
        {
            hitDesitnation = hitUserDesitnation = computerCardStartLocation.Position;
            // Must come after the suit comparison, because hitComputer sets both last cards to
            // null.
            hitComputer(Deck.getCardIndex(cards, lastUserCard));
            Toast(OfflineTexts.YouHitComputer);
            hittingUser = false;
            startHitDrag();
            World.Destroy(userMovedCardGO!, 2.1f);
            World.Destroy(compMovedCardGO!, 2.1f);
            if (!isGameOver())
            {
                Invoke(computerRandomMove, 2.2f);
                Invoke(showPushControl, 2.2f);
            }
            return;
        }

        // Both cards share a suit and leave play. The clearing is queued before the match check,
        // so the table empties even when this round ends the match.
        Invoke(clear, 1f);
        if (isGameOver())
            return;
        // The higher card leads next. A user's lower card lets the computer lead at 1.6 s and
        // opens the user's turn at 2.0 s; otherwise the last cards are nulled, which marks the
        // user's next card as a lead.
        if (lastUserCard.value < lastCompCard.value)
        {
            Invoke(computerRandomMove, 1.6f);
            Invoke(showPushControl, 2.0f);
        }
        else
        {
            Invoke(showPushControl, 1.6f);
            userTurn = false;
            lastUserCard = lastCompCard = null;
            thrownCard = null;
        }
    }

    /// <summary>The next round after the computer followed the user's lead.</summary>
    public void startNextRound()
    {
        // Needs both last cards, so they must survive until this delayed call runs.
        if (lastUserCard!.value < lastCompCard!.value)
        {
            userTurn = true;
            lastUserCard = null;
            Invoke(computerRandomMove, 1.6f);
            Invoke(showPushControl, 1.6f);
            return;
        }
        userTurn = false;
        lastUserCard = lastCompCard = null;
        thrownCard = null;
        // The first time, the hint replaces showPushControl; the turn opens when UserTurnOkClicked
        // closes the hint.
        if (!userTurnHelpShown)
            ShowUserTurnHint();
        else
            showPushControl();
    }

    /// <summary>The user could not follow: the computer takes both cards.</summary>
    public void hitComputer(int i)
    {
        // Takes the index of lastCompCard before it is cleared below; i is the deck index of the
        // user's card.
        comcards.Add(Deck.getCardIndex(cards, lastCompCard!));
        comcards.Add(i);
        comcards.Sort();
        // TrySelect lets another suit through only when the user holds none of the led one, so the
        // hit proves this suit is missing.
        userSuitAvailablity[lastCompCard!.suit] = false;
        userTurn = true;
        lastUserCard = lastCompCard = null;
        thrownCard = null;
        updateCompCards();
    }

    /// <summary>The computer could not follow: its card and the user's led card go to the user.</summary>
    public void sendCardsToUser(int position, Node column)
    {
        // The position counts within comcards, not within the deck: with comcards 3, 17, 30,
        // position 1 plays card 17. It stays valid because the removal comes last.
        var cardIndex = comcards[position];
        RaiseMoved(PracticeMover.Computer, cardIndex, "hit", Deck.getCardIndex(cards, CardOf(thrownCard!)));
        var copy = World.Instantiate(cards[cardIndex], computerCardLocation.Position);
        copy.SetActive(true);
        copy.LocalScale = new System.Numerics.Vector3(0.8f, 0.8f, 1f);
        compMovedCardGO = copy;
        copy.SetParent(column);
        hitDesitnation = reorderCards(copy, column);
        usercards.Add(cardIndex);

        var led = userMovedCardGO!;
        usercards.Add(Deck.getCardIndex(cards, CardOf(led)));
        var ledColumn = ColumnOf(CardOf(led).suit);
        // The user's own led node is reused and goes back to the column of its suit, while the
        // computer's card is a new copy of the deck node.
        led.SetParent(ledColumn);
        hitUserDesitnation = reorderCards(led, ledColumn);

        usercards.Sort();
        comcards.RemoveAt(position);
        updateCompCards();
    }

    /// <summary>Whether the match is over; settles the win when it is.</summary>
    public bool isGameOver()
    {
        // A settled match returns here, so the coins and results are not given twice.
        if (MatchOver)
            return true;
        // Checked before the computer's hand, so the user wins if both are empty. The coins are
        // added at once, though the results open 2 s later.
        if (usercards.Count == 0)
        {
            MatchOver = true;
            youWinPanel.SetActive(true);
            winParticle.SetActive(true);
            PlaySound("win");
            PlaySound("gameover");
            CoinBalance.Add(World.Prefs, WIN_COINS);
            Invoke(showGameOverPanel, 2f);
            return true;
        }
        if (comcards.Count == 0)
        {
            MatchOver = true;
            showGameOverPanel();
            PlaySound("lost");
            return true;
        }
        return false;
    }

    public void showGameOverPanel()
    {
        gameOverPanel.SetActive(true);
        var name = World.Prefs.GetString("name", "");
        playerName.text = name.Length > 0 ? name : OfflineTexts.You;
        winProfilePic.picture = profilePic.picture;
        var won = usercards.Count == 0;
        var manager = LeaderBoardManager.getInstance();
        int award;
        if (!won)
        {
            winCoins.text = "0 coins";
            xps.text = "50 XP";
            trophy.SetActive(false);
            outcomeLabel.text = OfflineTexts.YouLost;
            // Without a leaderboard manager the award falls back to 50, or 100 on a win; it is
            // reported in the result but added to no points.
            award = manager?.WIN_MATCH_XP_3 ?? 50;
        }
        else
        {
            winCoins.text = "250 coins";
            xps.text = "100 XP";
            trophy.SetActive(true);
            // The trophy says it on a win.
            outcomeLabel.text = "";
            award = manager?.WIN_MATCH_XP_2 ?? 100;
        }
        manager?.UpdatePlayerPoints(award);
        // Start disabled Home and Replay; showAd enables them one second from now, even when there
        // is no AdManager.
        Invoke(showAd, 1f);
        MatchEnded?.Invoke(new PracticeResult(won, won ? WIN_COINS : 0, World.Prefs.GetInt("coins", 10000), award, manager != null));
    }

    public void showAd()
    {
        homeButton.interactable = true;
        retryButton.interactable = true;
        AdManager.getInstance()?.ShowInterstitial();
    }

    public void showQuitDialog()
    {
        PlayClick();
        quitDialog.SetActive(true);
    }

    public void CancelQuit()
    {
        PlayClick();
        quitDialog.SetActive(false);
    }

    public void GoBackToMenu()
    {
        PlayClick();
        World.Scenes.LoadScene("menu");
    }

    public void ReplayClicked()
    {
        PlayClick();
        World.Scenes.LoadScene("offline");
    }

    public string getDealHelpMessage()
    {
        if (thrownCard == null)
            return "Choose a card before pressing ‘DEAL’";
        var led = CardOf(thrownCard).suit;
        return UserHolds(led) ? getSuitMessage(led) : "Choose a card before pressing ‘DEAL’";
    }

    /// <summary>
    /// The texts name colours, not suits: red for spades, yellow for hearts, blue for clubs and
    /// green for the rest.
    /// </summary>
    public static string getSuitMessage(Suit suit) => suit switch
    {
        Suit.SPADE => "Choose any <color=red>Red</color> colored card and press 'DEAL'",
        Suit.HEART => "Choose any <color=yellow>Yellow</color> colored card and press 'DEAL'",
        Suit.CLUB => "Choose any <color=#77ABE7>Blue</color> colored card and press 'DEAL'",
        _ => "Choose any <color=#00FF7F>Green</color> colored card and press 'DEAL'",
    };

    /// <summary>The first position in the user's hand holding a card of the same suit and value; −1 when none.</summary>
    public int getCardIndexFromUserCards(Card card)
    {
        for (var i = 0; i < usercards.Count; i++)
            if (CardAt(usercards[i]).SameAs(card))
                return i;
        return -1;
    }

    public int getCardIndex(Card card) => Deck.getCardIndex(cards, card);

    private bool UserHolds(Suit suit) => usercards.Exists(c => CardAt(c).suit == suit);

    private void RaiseMoved(PracticeMover mover, int card, string kind, int? toFollow)
    {
        // Without listeners the copies below are skipped. With them, the hands and suit map are
        // copied, so later play does not alter a reported move.
        if (Moved == null)
            return;
        Moved(new PracticeMove(mover, card, kind, [.. usercards], [.. comcards], toFollow,
            new Dictionary<Suit, bool>(userSuitAvailablity)));
    }
}
