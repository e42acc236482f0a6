using System.Numerics;

namespace Brindlecap.Engine.Scene;

/// <summary>Point queries against the 2D colliders of active nodes.</summary>
public sealed class Physics2D
{
    private readonly World _world;

    internal Physics2D(World world) => _world = world;

    /// <summary>
    /// The topmost collider containing the point: the one drawn last, i.e. the smallest world z, ties
    /// broken by the later node.
    /// </summary>
    public BoxCollider2D? OverlapPoint(Vector2 world)
    {
        BoxCollider2D? best = null;
        foreach (var component in _world.ComponentsOf(typeof(BoxCollider2D)))
        {
            var c = (BoxCollider2D)component;
            if (c.Destroyed || !c.enabled || !c.node.activeInHierarchy || !c.OverlapPoint(world))
                continue;
            if (best == null || IsAbove(c.node, best.node))
                best = c;
        }
        return best;
    }

    private static bool IsAbove(Node a, Node b)
    {
        var za = a.Position.Z;
        var zb = b.Position.Z;
        return za != zb ? za < zb : a.Serial > b.Serial;
    }
}
