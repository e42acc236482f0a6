using System.Numerics;
using Brindlecap.Engine.Graphics;

namespace Brindlecap.Engine.Scene;

/// <summary>Draws a picture in world space, centred on the node, <see cref="size"/> world units at scale 1.</summary>
public sealed class SpriteRenderer : Component
{
    public Picture? picture { get; set; }
    public Vector2 size { get; set; } = Vector2.One;
    public Color color { get; set; } = Color.White;

    /// <summary>Shared by every copy of the sprite; null draws the picture alone.</summary>
    public Material? sharedMaterial { get; set; }

    /// <summary>Breaks ties between sprites at the same depth; higher draws later.</summary>
    public int sortingOrder { get; set; }
}
