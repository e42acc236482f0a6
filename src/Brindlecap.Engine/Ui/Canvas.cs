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

    /// <summary>
    /// The rectangle the canvas lays its children out in, in screen pixels: the whole screen, except that an
    /// expanding canvas on a window wider than its reference keeps to a centred column the reference's width,
    /// so controls anchored to its sides stay beside the table instead of at the far edges of the window.
    /// </summary>
    public ScreenRect Bounds
    {
        get
        {
            var screen = World.Screen;
            if (!expand)
                return new ScreenRect(0, 0, screen.width, screen.height);
            var w = MathF.Min(screen.width, referenceResolution.X * ScaleFactor);
            return new ScreenRect((screen.width - w) / 2f, 0, w, screen.height);
        }
    }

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
