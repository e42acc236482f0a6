using System.Numerics;
using Brindlecap.Engine.Graphics;

namespace Brindlecap.Game.table;

/// <summary>Where the table's objects stand: world units for cards (the camera shows ten), reference units for the UI.</summary>
public static class MultiplayerLayout
{
    public const float CameraSize = 5f;

    /// <summary>World units across that always stay in the window: the hand's four columns and the five card slots.</summary>
    public const float DesignWidth = 5.6f;
    public static readonly Vector2 CardSize = new(1.2f, 1.68f);
    public static readonly float[] ColumnX = [-2.06f, -0.69f, 0.69f, 2.06f];
    public const float ColumnY = -2.85f;

    /// <summary>The five seats' anchors and offsets, scene view numbers 0 (the local seat) to 4.</summary>
    public static readonly (Vector2 Anchor, Vector2 Offset)[] Seats =
    [
        (new(0f, 0f), new(105, 125)),
        (new(0f, 0.5f), new(105, 150)),
        (new(0.5f, 1f), new(-300, -190)),
        (new(0.5f, 1f), new(300, -190)),
        (new(1f, 0.5f), new(-105, 150)),
    ];

    public static readonly Vector2 SeatSize = new(170, 230);

    /// <summary>The canvas's width in reference units, whatever the window's shape: it keeps to a column that wide.</summary>
    public const float CanvasWidth = 1080f;

    /// <summary>A seat's speech bubble, in reference units, and the least room it keeps from the canvas's sides.</summary>
    public static readonly Vector2 BubbleSize = new(240, 110);
    public const float BubbleMargin = 12f;

    /// <summary>How far a bubble's middle stands out from the edge of its seat it is anchored to, in reference units.</summary>
    public const float BubbleRise = 30f;

    /// <summary>
    /// Where a seat's speech bubble stands, as an anchor on the seat and an offset from it in reference units: above
    /// the seat, except below it for the seats along the top, whose bubbles would run off the window and over its
    /// top bar; centred on the seat, except shifted just enough to stay inside the canvas for the seats near its sides.
    /// </summary>
    public static (Vector2 Anchor, Vector2 Offset) BubblePlace(Vector2 seatAnchor, Vector2 seatOffset)
    {
        var centre = seatAnchor.X * CanvasWidth + seatOffset.X;
        var half = BubbleSize.X / 2 + BubbleMargin;
        var shift = Math.Clamp(centre, half, CanvasWidth - half) - centre;
        return seatAnchor.Y >= 1f ? (new Vector2(0.5f, 0f), new Vector2(shift, -BubbleRise)) : (new Vector2(0.5f, 1f), new Vector2(shift, BubbleRise));
    }

    /// <summary>The name tag under a card slot, in reference units: narrower than the slots' spacing on the narrowest window.</summary>
    public const float SlotTagWidth = 180f;

    /// <summary>How far below a slot's middle its name tag stands at a table of five, in world units.</summary>
    public const float SlotTagDrop = 0.72f;

    /// <summary>The same at public tables of three and four seats, whose table cards are larger.</summary>
    public const float LargeSlotTagDrop = 0.85f;

    /// <summary>The ring of the player to move, and the rings of the others.</summary>
    public static readonly Color TurnRing = new(255, 214, 64);
    public static readonly Color IdleRing = new(255, 255, 255, 70);

    /// <summary>The opposite seat of a four-seat table sits in the middle, nudged by this much.</summary>
    public const float OppositeSeatNudge = 20f;

    public static readonly Vector3[] FiveSeatSlots =
        [new(-2.2f, 2.3f, 0), new(-1.1f, 2.3f, 0), new(0f, 2.3f, 0), new(1.1f, 2.3f, 0), new(2.2f, 2.3f, 0)];

    public static readonly Vector3[] FourSeatSlots = [new(-1.94f, 2.3f, 0), new(-0.68f, 2.3f, 0), new(0.68f, 2.3f, 0), new(1.94f, 2.3f, 0)];

    public static readonly Vector3[] ThreeSeatSlots = [new(-1.2f, 2.3f, 0), new(0f, 2.3f, 0), new(1.2f, 2.3f, 0)];

    public static readonly Vector3 Glow = new(0f, -1.75f, 60f);
    public static readonly Vector2 GlowSize = new(5.5f, 4.3f);

    public const float SweepDistance = 7f;
    public const float SweepSeconds = 0.6f;
    public const float ToastSeconds = 3.2f;

    /// <summary>The toast's and the waiting message's height above the screen's middle, in reference units.</summary>
    public const float MessageY = -60f;

    public static readonly Color EnabledTint = Color.White;
    public static readonly Color DisabledTint = new(110, 110, 120);
    public static readonly Color Felt = new(12, 56, 38);
}
