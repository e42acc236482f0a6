using System.Numerics;
using Brindlecap.Engine.Scene;
using Brindlecap.Engine.Timing;
using Brindlecap.Engine.Ui;
using Brindlecap.Game.core;

namespace Brindlecap.Game.practice;

/// <summary>Where the cards stand and how they move: hand columns, selection, flights, the computer's row.</summary>
public sealed partial class GameManager
{
    private static readonly Vector3 PlayedScale = new(0.8f, 0.8f, 1f);

    public Node ColumnOf(Suit suit) => HandColumn.For(suit, Columns);

    public IReadOnlyList<Node> Columns => [spadeContainer, heartContainer, clubesContainer, diamondContainer];

    /// <summary>Creates the hand copy of a dealt card on top of its column.</summary>
    public Node addSpadeSuits(Node gamecard, Node parentContainer, int num, int cardIndex) => HandColumn.Deal(gamecard, parentContainer, num);

    private int _shownCount = -1;

    /// <summary>Keeps the count under the computer's name up to date; its row shows only ten backs.</summary>
    private void ShowComputerCount()
    {
        var n = compCardRow.activeInHierarchy ? comcards.Count : 0;
        if (n == _shownCount)
            return;
        _shownCount = n;
        computerCardCount.text = n > 0 ? OfflineTexts.CardCount(n) : "";
    }

    /// <summary>Finds the hand card under the touch and selects it if the rules allow.</summary>
    public void highlightSelectedCard()
    {
        var point = World.Camera.ScreenToWorldPoint(World.Input.mousePosition);
        if (World.Physics.OverlapPoint(point)?.node is not { } touched)
            return;
        TouchCard(touched);
    }

    /// <summary>A touch on a card object: selects it when it is a hand card the rules allow.</summary>
    public bool TouchCard(Node touched)
    {
        // Only cards in the hand can be chosen; the cards lying on the table carry colliders too.
        if (touched.Parent == null || !Columns.Contains(touched.Parent))
            return false;
        return TrySelect(touched);
    }

    public void shiftCard(Node card)
    {
        if (userTouchedCard is { IsDestroyed: false } previous)
            Nudge(previous, -HandColumn.OutOf(CardOf(previous).suit));
        userTouchedCard = lastCard = card;
        Nudge(card, HandColumn.OutOf(CardOf(card).suit));
        if (World.Prefs.GetInt("audio", 1) == 1)
            clickSource.Play();
        arrowImage.SetActive(true);
    }

    /// <summary>Closes the gap a pushed card leaves: lower cards step down, higher ones stay.</summary>
    public void moveCardsDown(Node column, Node pushedCard) => HandColumn.CloseUp(column, CardOf(pushedCard).value);

    /// <summary>Puts a card, already a child of the column, into value order; returns its place.</summary>
    public Vector3 reorderCards(Node card, Node column) => HandColumn.Insert(card, column);

    public void startAnimateUserCard()
    {
        PlaySound("place_card");
        duration = 0;
        endDuration = CARD_DRAG_DURATION;
        starAnimateUserCard = true;
    }

    public void startAnimateCompCard()
    {
        PlaySound("place_card");
        duration = 0;
        endDuration = CARD_DRAG_DURATION;
        starAnimateCompCard = true;
    }

    public void startHitDrag()
    {
        PlaySound("hit");
        duration = 0;
        endDuration = CARD_HIT_DRAG_DURATION;
        startHitDragging = true;
    }

    public void stopAnimateUserCard() => starAnimateUserCard = false;

    /// <summary>The computer's card has landed; the hit hint may open.</summary>
    public void stopAnimateCompCard()
    {
        starAnimateCompCard = false;
        if (!hitHelpShown && userTurn && thrownCard != null && !UserHolds(CardOf(thrownCard).suit))
            ShowHitHint();
    }

    /// <summary>End of a hit's flight.</summary>
    /// <remarks>
    /// After the user's own hit the turn is handed back by the decision's call at 2.2 s; a second
    /// push control a moment later would let a quick player push a second card over the first.
    /// </remarks>
    public void stopHitDrag()
    {
        startHitDragging = false;
        lastCard = null;
        thrownCard = null;
        if (usercards.Count == 0 || comcards.Count == 0)
            return;
        if (!hittingUser)
            return;
        if (!OpponentHitHelpShown)
            ShowOpponentHitHint();
        Invoke(showPushControl, 0.25f);
    }

    /// <summary>The next landing, or now when the computer's count shows an old number; nothing while no card flies.</summary>
    /// <remarks>
    /// A landing is seen at the start of the frame after the shared timer passed its end, and every running flight
    /// adds the frame time to that timer, so the wait is the time after which that many additions pass it.
    /// </remarks>
    public float SecondsUntilDue()
    {
        if (_shownCount != (compCardRow.activeInHierarchy ? comcards.Count : 0))
            return 0f;
        var flights = (starAnimateUserCard ? 1 : 0) + (starAnimateCompCard ? 1 : 0) + (startHitDragging ? 1 : 0);
        return flights == 0 ? float.PositiveInfinity : DueTime.UntilAbove(duration, endDuration, flights);
    }

    /// <summary>Checks for landed flights, then moves every running one a frame further.</summary>
    /// <remarks>
    /// Which flights have landed is read once, before any of them is handled: the decision after the
    /// user's card restarts the shared timer, and a computer's card still in the air at that moment
    /// must land now rather than ride along with the new flight at double speed.
    /// </remarks>
    private void StepFlights(float dt)
    {
        var due = duration > endDuration;
        var userLanded = due && starAnimateUserCard;
        var hitLanded = due && startHitDragging;
        var compLanded = due && starAnimateCompCard;
        if (userLanded)
        {
            stopAnimateUserCard();
            processInput();
        }
        if (hitLanded)
            stopHitDrag();
        if (compLanded)
            stopAnimateCompCard();

        if (starAnimateUserCard)
            Fly(userMovedCardGO!, cardDesitnation.Position, dt);
        if (starAnimateCompCard)
            Fly(compMovedCardGO!, computerCardLocation.Position, dt);
        if (startHitDragging)
        {
            duration += dt;
            var t = Math.Clamp(duration / endDuration, 0f, 1f);
            var m = hittingUser ? 1.0f : 0.8f;
            var scale = new Vector3(m, m, 1f);
            compMovedCardGO!.LocalPosition = Vector3.Lerp(compMovedCardGO.LocalPosition, hitDesitnation, t);
            compMovedCardGO.LocalScale = Vector3.Lerp(compMovedCardGO.LocalScale, scale, t);
            userMovedCardGO!.LocalPosition = Vector3.Lerp(userMovedCardGO.LocalPosition, hitUserDesitnation, t);
            userMovedCardGO.LocalScale = Vector3.Lerp(userMovedCardGO.LocalScale, scale, t);
        }
    }

    private void Fly(Node card, Vector3 target, float dt)
    {
        duration += dt;
        var t = Math.Clamp(duration / endDuration, 0f, 1f);
        card.Position = Vector3.Lerp(card.Position, target, t);
        card.LocalScale = Vector3.Lerp(card.LocalScale, PlayedScale, t);
    }

    /// <summary>Slides the finished round off the table.</summary>
    public void clear()
    {
        foreach (var card in new[] { userMovedCardGO, compMovedCardGO })
        {
            if (card is not { IsDestroyed: false })
                continue;
            card.SetParent(moveContainer);
            World.Destroy(card, 2f);
        }
        animator.SetBool("slide", true);
        Invoke(resetSlider, 2.2f);
    }

    public void resetSlider() => animator.SetBool("slide", false);

    /// <summary>Shows as many face-down cards as the computer holds, keeping the last ones.</summary>
    public void updateCompCards()
    {
        var c = comcards.Count;
        var l = defaultCards.Length;
        for (var i = 0; i < l; i++)
            defaultCards[i].SetActive(c >= l || i + c >= l);
    }

    public void EnableContainer(Node column) => TintColumn(column, enabledColor);

    public void DisableContainer(Node column) => TintColumn(column, disabledColor);

    public void HighlightSuit(Node card)
    {
        var suit = CardOf(card).suit;
        foreach (var s in Enum.GetValues<Suit>())
        {
            if (s == suit)
                EnableContainer(ColumnOf(s));
            else
                DisableContainer(ColumnOf(s));
        }
    }

    public void HighlightAllCards()
    {
        foreach (var column in Columns)
            EnableContainer(column);
    }

    public void HighlightPlaybleCards()
    {
        if (thrownCard != null && UserHolds(CardOf(thrownCard).suit))
            HighlightSuit(thrownCard);
        else
            HighlightAllCards();
    }

    // The window shape the columns were last placed for.
    private ScreenShapeWatch _shape;

    /// <summary>On screens at least twice as tall as wide the columns move closer together.</summary>
    public void shiftCardsOnLargeDevice()
    {
        canvasScaleAnimator.enabled = false;
        _shape.Changed(World.Screen);
        if (HandColumn.IsTall(World.Screen.width, World.Screen.height))
            PlaceForScreenShape();
    }

    /// <summary>A desktop window can turn tall or wide at any moment: the columns then take the new shape's places.</summary>
    private void FollowScreenShape()
    {
        if (_shape.Changed(World.Screen))
            PlaceForScreenShape();
    }

    private void PlaceForScreenShape()
    {
        HandColumn.PlaceForShape(Columns, HandColumn.IsTall(World.Screen.width, World.Screen.height), OfflineLayout.ColumnX);
    }

    private static void Nudge(Node card, float dx) => card.LocalPosition += new Vector3(dx, 0, 0);

    private static void TintColumn(Node column, Engine.Graphics.Color colour) => HandColumn.Tint(column, colour);
}
