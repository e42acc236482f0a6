using System.Numerics;
using Brindlecap.Engine.Scene;
using Brindlecap.Engine.Ui;
using Brindlecap.Game.core;

namespace Brindlecap.Game.table;

/// <summary>The local hand's suit columns, selection and the four card flights of half a second.</summary>
public sealed partial class PhotonManager
{
    public float duration;
    public float endDuration = 0.5f;
    public bool animateUserPushedCard, animateNetworkUserPushedCard, animateHitCard, animateLocalHitCard;
    public Vector3 cardDestinationLocation;
    public bool animateCardReturn;
    public float returnDuration, returnEndDuration = 0.25f;
    private Vector3 _selectedRest;
    private Node? _remoteCard;
    private readonly List<Node> _hitFlight = [];
    private Vector3 _hitDestination;

    public IReadOnlyList<Node> Columns => [spadeContainer, heartContainer, clubesContainer, diamondContainer];

    public Node getCardContainer(Node card) => HandColumn.For(CardOf(card).suit, Columns);

    /// <summary>Creates the hand copy of a dealt card on top of its column.</summary>
    public Node addSpadeSuits(Node card, Node column, int num, int cardIndex) => HandColumn.Deal(card, column, num + 1);

    /// <summary>Inserts a collected card into its column; cards still flying in from the same hit get new targets.</summary>
    public Vector3 reorderCards(Node card, Node column, int depth) =>
        HandColumn.Insert(card, column, (child, slot) =>
        {
            if (!hitCardLocations.ContainsKey(child))
                return false;
            hitCardLocations[child] = slot;
            return true;
        });

    /// <summary>Closes the column of the card the local player is playing and takes the card out of it.</summary>
    public void moveUserCard()
    {
        if (userTouchedCard is not { Parent: { } column } card)
            return;
        moveCardsDown(column, card);
        card.SetParent(null);
    }

    public void moveCardsDown(Node column, Node card) => HandColumn.CloseUp(column, CardOf(card).value);

    public void highlightSelectedCard()
    {
        var point = World.Camera.ScreenToWorldPoint(World.Input.mousePosition);
        if (World.Physics.OverlapPoint(point)?.node is { } touched)
            TouchCard(touched);
    }

    /// <summary>A touch on a card: selects it when it is a hand card the rules allow now; a second touch puts it back.</summary>
    public bool TouchCard(Node touched)
    {
        if (touched.Tag != "card" || touched.Parent == null || !Columns.Contains(touched.Parent) || isThrownCard(touched))
            return false;
        if (touched == userTouchedCard)
        {
            DeselectCard();
            return true;
        }
        if (!IsInteractable(touched))
            return false;
        SelectCard(touched);
        return true;
    }

    /// <summary>Moves the previous selection back into its column and the new one out of it.</summary>
    public void SelectCard(Node card)
    {
        DeselectCard();
        userTouchedCard = card;
        _selectedRest = card.LocalPosition;
        card.LocalPosition += new Vector3(HandColumn.OutOf(CardOf(card).suit), 0, 0);
        if (World.Prefs.GetInt("audio", 1) == 1)
            clickSource?.Play();
    }

    private void DeselectCard()
    {
        if (userTouchedCard is { IsDestroyed: false } previous && previous.Parent != null && Columns.Contains(previous.Parent))
            previous.LocalPosition -= new Vector3(HandColumn.OutOf(CardOf(previous).suit), 0, 0);
        userTouchedCard = null;
    }

    public void HighlightPlaybleCards()
    {
        if (thrownCards.Count > 0 && userHasThisSuit(CardOf(thrownCards[0].card)))
            HighlightSuit(thrownCards[0].card);
        else
            HighlightAllCards();
    }

    public void HighlightSuit(Node card)
    {
        foreach (var column in Columns)
            HandColumn.Tint(column, column == getCardContainer(card) ? enabledColor : disabledColor);
    }

    public void HighlightAllCards()
    {
        foreach (var column in Columns)
            HandColumn.Tint(column, enabledColor);
    }

    public void startPushCardAnimation() => StartFlight(ref animateUserPushedCard);

    /// <summary>A copy of another player's card appears at that seat and flies to the seat's slot.</summary>
    public Node createAndAnimatePushedCard(int cardIndex, int playerId)
    {
        if (animateNetworkUserPushedCard && _remoteCard is { IsDestroyed: false } previous)
        {
            previous.Position = cardDestinationLocation;
            previous.LocalScale = new Vector3(cardScale, cardScale, 1);
        }
        var info = gamePlayerInfos.GetValueOrDefault(playerId);
        var from = info?.CurrentLocation ?? new Vector3(0, 4, -5);
        var copy = World.Instantiate(gameCards[cardIndex], from);
        copy.SetActive(true);
        copy.LocalScale = new Vector3(0.4f, 0.4f, 1);
        var slot = info?.playerCardLocation?.Position ?? locationLeft.Position;
        cardDestinationLocation = slot with { Z = -1 - thrownCards.Count * 0.1f };
        thrownCard = thrownCardTemp = _remoteCard = copy;
        startNetworkedPlayerPushCardAnimation();
        return copy;
    }

    public void startNetworkedPlayerPushCardAnimation() => StartFlight(ref animateNetworkUserPushedCard);

    public void startHitCardAnimation()
    {
        _hitFlight.Clear();
        _hitFlight.AddRange(thrownCards.Select(t => t.card));
        _hitDestination = gamePlayerInfos.TryGetValue(hitPlayerId, out var info) ? info.CurrentLocation : new Vector3(0, 4, -5);
        StartFlight(ref animateHitCard);
    }

    public void startLocalHitCardAnimation() => StartFlight(ref animateLocalHitCard);

    public void stopPushCardAnimation() => animateUserPushedCard = false;

    public void stopNetworkedPlayerPushCardAnimation() => animateNetworkUserPushedCard = false;

    public void stopHitCardAnimation() => animateHitCard = false;

    public void stopLocalHitCardAnimation()
    {
        animateLocalHitCard = false;
        hitCardLocations.Clear();
    }

    public void StartCardReturnAnimation()
    {
        animateCardReturn = true;
        returnDuration = 0;
        returnEndDuration = 0.25f;
    }

    public void StopCardReturnAnimation() => animateCardReturn = false;

    /// <summary>True while any card is in flight.</summary>
    public bool IsFlying => animateUserPushedCard || animateNetworkUserPushedCard || animateHitCard || animateLocalHitCard;

    private void StartFlight(ref bool flag)
    {
        flag = true;
        duration = 0;
        endDuration = 0.5f;
    }

    /// <summary>Lands the first finished flight and runs its follow-up, then moves every running flight a frame on.</summary>
    private void StepFlights(float dt)
    {
        if (duration > endDuration)
        {
            if (animateUserPushedCard)
            {
                stopPushCardAnimation();
                handleWhoShouldMoveNextCard();
            }
            else if (animateNetworkUserPushedCard)
            {
                stopNetworkedPlayerPushCardAnimation();
                handleWhoShouldMoveNextCard();
            }
            else if (animateHitCard)
            {
                stopHitCardAnimation();
                doMoveAfterHit();
            }
            else if (animateLocalHitCard)
            {
                stopLocalHitCardAnimation();
                doMoveAfterHit();
            }
        }
        if (!IsFlying)
            return;
        duration += dt;
        var t = Math.Clamp(duration / endDuration, 0f, 1f);
        var tableScale = new Vector3(cardScale, cardScale, 1);
        if (animateUserPushedCard && thrownCard is { IsDestroyed: false } own)
            Move(own, locationLeft.Position with { Z = -1 - thrownCards.Count * 0.1f }, tableScale, t);
        if (animateNetworkUserPushedCard && _remoteCard is { IsDestroyed: false } remote)
            Move(remote, cardDestinationLocation, tableScale, t);
        if (animateHitCard)
            foreach (var card in _hitFlight.Where(c => !c.IsDestroyed))
                Move(card, _hitDestination, new Vector3(0.4f, 0.4f, 1), t);
        if (animateLocalHitCard)
            foreach (var (card, target) in hitCardLocations)
            {
                card.LocalPosition = Vector3.Lerp(card.LocalPosition, target, t);
                card.LocalScale = Vector3.Lerp(card.LocalScale, Vector3.One, t);
            }
    }

    private static void Move(Node card, Vector3 target, Vector3 scale, float t)
    {
        card.Position = Vector3.Lerp(card.Position, target, t);
        card.LocalScale = Vector3.Lerp(card.LocalScale, scale, t);
    }

    /// <summary>The room a column keeps below the seat over it, in world units.</summary>
    private const float SeatClearance = 0.05f;

    // Kept between frames, so that fitting the columns every frame makes no garbage.
    private readonly List<ScreenRect> _seatRects = [];

    /// <summary>
    /// A long suit column would run up into the seat beside the table above it: such a column is drawn smaller, standing
    /// where it stood and its cards keeping their places within it, so that it ends below that seat at any window shape.
    /// </summary>
    private void FitColumnsUnderSeats()
    {
        var camera = World.Camera;
        var bottom = MultiplayerLayout.ColumnY - MultiplayerLayout.CardSize.Y / 2;
        var seats = _seatRects;
        seats.Clear();
        for (var i = 1; i < sceneViews.Length; i++)
            if (sceneViews[i].view.activeInHierarchy)
                seats.Add(UiLayout.Measure(sceneViews[i].view).Rect);
        foreach (var column in (ReadOnlySpan<Node>)[spadeContainer, heartContainer, clubesContainer, diamondContainer])
        {
            var left = camera.WorldToScreenPoint(column.Position with { X = column.Position.X - MultiplayerLayout.CardSize.X / 2 }).X;
            var right = camera.WorldToScreenPoint(column.Position with { X = column.Position.X + MultiplayerLayout.CardSize.X / 2 }).X;
            var ceiling = float.PositiveInfinity;
            foreach (var rect in seats)
            {
                var seatBottom = camera.ScreenToWorldPoint(new Vector2(rect.X, rect.Y + rect.H)).Y;
                if (rect.X < right && left < rect.X + rect.W && seatBottom > bottom)
                    ceiling = MathF.Min(ceiling, seatBottom - SeatClearance);
            }
            var cards = 0;
            for (var k = 0; k < column.childCount; k++)
                if (!column.GetChild(k).DestroyQueued)
                    cards++;
            var scale = HandColumn.FitScale(cards, MultiplayerLayout.CardSize.Y, bottom, ceiling);
            column.LocalScale = new Vector3(scale, scale, 1);
            column.Position = column.Position with { Y = bottom + scale * MultiplayerLayout.CardSize.Y / 2 };
        }
    }

    /// <summary>The two top seat markers' world places on a tall screen.</summary>
    public static readonly Vector2[] TallScreenTopSeats = [new(-1.8f, 4.3f), new(1.8f, 4.3f)];

    // The window shape the columns and the top seats were last placed for.
    private ScreenShapeWatch _shape;

    /// <summary>On screens at least twice as tall as wide the columns move closer together and the top seats come in.</summary>
    public void shiftCardsOnLargeDevice()
    {
        if (canvasScaleAnimator != null)
            canvasScaleAnimator.enabled = false;
        _shape.Changed(World.Screen);
        if (HandColumn.IsTall(World.Screen.width, World.Screen.height))
            PlaceForScreenShape();
    }

    /// <summary>
    /// A desktop window can turn tall or wide at any moment: the columns and the top seats then take the new shape's
    /// places, tall-screen or the usual ones, instead of keeping those of the shape the table opened at.
    /// </summary>
    private void FollowScreenShape()
    {
        if (_shape.Changed(World.Screen))
            PlaceForScreenShape();
    }

    private void PlaceForScreenShape()
    {
        var tall = HandColumn.IsTall(World.Screen.width, World.Screen.height);
        HandColumn.PlaceForShape(Columns, tall, MultiplayerLayout.ColumnX);
        // A four-seat public table has one top seat, in the middle: it takes the tall-screen height and stays there.
        var oneTopSeat = playerViews.Length == 4 && sceneViews.Length == 5 && !sceneViews[3].view.activeSelf;
        var i = 0;
        foreach (var seat in TopSeatViews())
        {
            var x = seat.view.LocalPosition.X;
            if (tall)
                WorldPoint.Place(seat.view, TallScreenTopSeats[i]);
            else
                seat.view.LocalPosition = new Vector3(MultiplayerLayout.Seats[2 + i].Offset, seat.view.LocalPosition.Z);
            if (oneTopSeat)
                seat.view.LocalPosition = seat.view.LocalPosition with { X = x };
            i++;
        }
    }
}
