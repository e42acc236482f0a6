/*
 * Tests whether a world point lies in a box that follows its node's position and scale; points on
 * the edge count as inside.
 */
using System.Numerics;

namespace Brindlecap.Engine.Scene;

/// <summary>An axis-aligned box in the node's local units, scaled with the node.</summary>
public sealed class BoxCollider2D : Component
{
    public Vector2 size { get; set; } = Vector2.One;
    public Vector2 offset { get; set; }

    public bool OverlapPoint(Vector2 world)
    {
        var s = node.LossyScale;
        var c = node.Position;
        // A mirrored node has a negative scale, so the extents take its absolute value while the
        // offset below keeps the sign and flips sides.
        var half = new Vector2(size.X * MathF.Abs(s.X), size.Y * MathF.Abs(s.Y)) / 2f;
        var centre = new Vector2(c.X + offset.X * s.X, c.Y + offset.Y * s.Y);
        return MathF.Abs(world.X - centre.X) <= half.X && MathF.Abs(world.Y - centre.Y) <= half.Y;
    }
}
