using System.Numerics;
using Brindlecap.Engine.Scene;

namespace Brindlecap.Engine.Ui;

/// <summary>
/// The root of a screen-space user interface. Children are laid out in reference units that scale
/// with the screen, blending width and height matching by <see cref="matchWidthOrHeight"/>.
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 referenceResolution { get; set; } = new(1080, 1920);

    /// <summary>0 scales with the width, 1 with the height, between blends logarithmically.</summary>
    public float matchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>
    /// When true (the default) the reference rectangle is scaled to fit inside the screen whatever its
    /// shape, so nothing laid out for portrait falls off a landscape or very tall window; when false
    /// <see cref="matchWidthOrHeight"/> decides.
    /// </summary>
    public bool expand { get; set; } = true;

    /// <summary>Canvases with a higher order draw later and take the pointer first.</summary>
    public int sortingOrder { get; set; }

    public float ScaleFactor
    {
        get
        {
            var w = World.Screen.width / referenceResolution.X;
            var h = World.Screen.height / referenceResolution.Y;
            if (expand)
                return MathF.Min(w, h);
            return MathF.Exp(float.Lerp(MathF.Log(w), MathF.Log(h), matchWidthOrHeight));
        }
    }
}
