using System.Numerics;
using Brindlecap.Engine.Graphics;
using Brindlecap.Engine.Scene;

namespace Brindlecap.Game.core;

/// <summary>
/// One suit column of a hand, shared by both kinds of match: children in descending value, the highest at
/// the column's origin, each step <see cref="Step"/> higher.
/// </summary>
public static class HandColumn
{
    public const float Step = 0.35f;

    /// <summary>How far a selected card stands out of its column.</summary>
    public const float SelectionOffset = 0.25f;

    /// <summary>Where the four columns stand across a screen at least twice as tall as wide.</summary>
    public static readonly float[] TallScreenX = [-1.9f, -0.6f, 0.69f, 2f];

    /// <summary>The least a column is drawn at to keep clear of what stands above it; its cards stay readable there.</summary>
    public const float SmallestScale = 0.5f;

    /// <summary>
    /// The scale at which a column of <paramref name="cards"/> cards, standing on <paramref name="bottom"/>, reaches no
    /// higher than <paramref name="ceiling"/>: 1 while it fits at full size, never below <see cref="SmallestScale"/>.
    /// </summary>
    public static float FitScale(int cards, float cardHeight, float bottom, float ceiling)
    {
        if (cards <= 0)
            return 1f;
        var height = cardHeight + (cards - 1) * Step;
        return Math.Clamp((ceiling - bottom) / height, SmallestScale, 1f);
    }

    /// <summary>Whether a screen counts as tall: its height over its width, in whole numbers, is 2 or more.</summary>
    public static bool IsTall(int width, int height) => width > 0 && height / width >= 2;

    /// <summary>Moves the columns to their tall-screen places, or to <paramref name="wideX"/>, keeping their heights and depths.</summary>
    public static void PlaceForShape(IReadOnlyList<Node> columns, bool tall, float[] wideX)
    {
        var x = tall ? TallScreenX : wideX;
        for (var i = 0; i < columns.Count && i < x.Length; i++)
            columns[i].Position = columns[i].Position with { X = x[i] };
    }

    /// <summary>The sideways step that takes a card of the suit out of its column: diamonds stand out to the left.</summary>
    public static float OutOf(Suit suit) => suit == Suit.DIAMOND ? -SelectionOffset : SelectionOffset;

    /// <summary>The column of a suit among the four columns in suit order (spades, hearts, clubs, diamonds).</summary>
    public static Node For(Suit suit, IReadOnlyList<Node> columns) => columns[(int)suit];

    /// <summary>Lays a copy of a dealt card on top of its column, at the given depth.</summary>
    public static Node Deal(Node card, Node column, float depth)
    {
        // Last match's cards stay children until the end of the frame their destroy was queued in, and a replay's deal may come in that frame.
        var n = column.Children.Count(c => !c.DestroyQueued);
        var copy = card.World.Instantiate(card, column.Position);
        copy.SetActive(true);
        copy.SetParent(column);
        copy.LocalScale = Vector3.One;
        copy.LocalPosition = new Vector3(0, n * Step, depth);
        return copy;
    }

    /// <summary>Closes the gap a played card leaves: lower cards step down, higher ones stay.</summary>
    public static void CloseUp(Node column, CardValue played)
    {
        foreach (var child in column.Children)
        {
            if (child.GetComponent<Card>() is not { } c || c.value >= played)
                continue;
            var p = child.LocalPosition;
            child.LocalPosition = p with { Y = Math.Max(0f, p.Y - Step) };
        }
    }

    /// <summary>
    /// Puts a card that is already a child of the column into value order and returns its place; the other
    /// children move to their places at once unless <paramref name="stillFlying"/> keeps them moving.
    /// </summary>
    public static Vector3 Insert(Node card, Node column, Func<Node, Vector3, bool>? stillFlying = null)
    {
        var value = card.GetComponent<Card>()!.value;
        var target = column.Children.Where(c => c != card).ToList().FindIndex(c => c.GetComponent<Card>()!.value < value);
        card.SiblingIndex = target < 0 ? column.childCount - 1 : target;
        var place = Vector3.Zero;
        for (var k = 0; k < column.childCount; k++)
        {
            var slot = new Vector3(0, k * Step, k);
            var child = column.GetChild(k);
            if (child == card)
                place = slot;
            else if (stillFlying == null || !stillFlying(child, slot))
                child.LocalPosition = slot;
        }
        return place;
    }

    /// <summary>Tints every card of the column.</summary>
    public static void Tint(Node column, Color colour)
    {
        foreach (var card in column.Children)
            if (card.GetComponent<SpriteRenderer>() is { } r)
                r.color = colour;
    }

    /// <summary>
    /// A world point where a touch finds <paramref name="card"/>: the middle of its top strip when nothing lies
    /// over it, else the first uncovered spot of the card that <paramref name="clear"/> also accepts; null when
    /// it is covered everywhere.
    /// </summary>
    public static Vector2? VisiblePoint(Node card, Func<Vector2, bool>? clear = null)
    {
        if (card.GetComponent<BoxCollider2D>() is not { } box)
            return null;
        var p = card.Position;
        var half = box.size * new Vector2(MathF.Abs(card.LossyScale.X), MathF.Abs(card.LossyScale.Y)) / 2f;
        var strip = Step / 2f;
        for (var dy = half.Y - strip; dy > -half.Y; dy -= strip)
            foreach (var dx in (float[])[0f, -0.6f, 0.6f, -0.85f, 0.85f])
            {
                var point = new Vector2(p.X + dx * half.X, p.Y + dy);
                if (card.World.Physics.OverlapPoint(point)?.node == card && (clear == null || clear(point)))
                    return point;
            }
        return null;
    }
}
