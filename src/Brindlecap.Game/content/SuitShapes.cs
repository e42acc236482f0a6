/*
 * Describes each suit as a few overlapping shapes in a unit square, which local helpers scale and
 * shift into the caller's box. Since all parts share one fill, their overlaps read as a single
 * outline. The method is an iterator: shapes are made as the caller enumerates them, and a suit
 * outside the four cases yields none.
 */
using System.Numerics;
using Brindlecap.Engine.Graphics;
using Brindlecap.Game.core;

namespace Brindlecap.Game.content;

/// <summary>Suit symbols built from circles and triangles, so they never depend on a font's glyphs.</summary>
public static class SuitShapes
{
    /// <summary>The symbol of <paramref name="suit"/> filling the box (x, y, size, size).</summary>
    public static IEnumerable<Shape> Symbol(Suit suit, float x, float y, float size, Color fill)
    {
        // Maps unit coordinates to the box, with v growing downwards: for x = 28, y = 52 and size
        // 44, P(0.5, 1) is (50, 96).
        Vector2 P(float u, float v) => new(x + u * size, y + v * size);
        Shape Tri(float u1, float v1, float u2, float v2, float u3, float v3) =>
            new PolygonShape([P(u1, v1), P(u2, v2), P(u3, v3)], fill);
        // The radius scales with size too, so the proportions hold at both small and large sizes.
        Shape Dot(float u, float v, float r) => new CircleShape(x + u * size, y + v * size, r * size, fill);

        switch (suit)
        {
            case Suit.DIAMOND:
                yield return new PolygonShape([P(0.5f, 0f), P(0.9f, 0.5f), P(0.5f, 1f), P(0.1f, 0.5f)], fill);
                break;
            case Suit.HEART:
                yield return Dot(0.29f, 0.34f, 0.24f);
                yield return Dot(0.71f, 0.34f, 0.24f);
                yield return Tri(0.06f, 0.43f, 0.94f, 0.43f, 0.5f, 0.96f);
                break;
            case Suit.SPADE:
                yield return Dot(0.29f, 0.6f, 0.22f);
                yield return Dot(0.71f, 0.6f, 0.22f);
                // The body's tip points up; the second triangle is the stem, starting inside the
                // body so that the two join.
                yield return Tri(0.08f, 0.56f, 0.92f, 0.56f, 0.5f, 0.02f);
                yield return Tri(0.5f, 0.6f, 0.32f, 1f, 0.68f, 1f);
                break;
            case Suit.CLUB:
                yield return Dot(0.5f, 0.26f, 0.21f);
                yield return Dot(0.27f, 0.6f, 0.21f);
                yield return Dot(0.73f, 0.6f, 0.21f);
                // The lower leaves are 0.46 apart but only 0.42 across both radii, so this small
                // disc fills the gap in the middle.
                yield return Dot(0.5f, 0.55f, 0.12f);
                yield return Tri(0.5f, 0.5f, 0.32f, 1f, 0.68f, 1f);
                break;
        }
    }
}
