using EColor = Brindlecap.Engine.Graphics.Color;
using RColor = Raylib_cs.Color;

namespace Brindlecap.Engine.Backends.Raylib;

/// <summary>Colour conversions between the engine and the native library.</summary>
internal static class RaylibColors
{
    public static RColor ToRaylib(this EColor c) => new(c.R, c.G, c.B, c.A);

    /// <summary>The colour with its channels multiplied by its alpha, for premultiplied blending.</summary>
    public static RColor Premultiplied(this EColor c) =>
        new((byte)(c.R * c.A / 255), (byte)(c.G * c.A / 255), (byte)(c.B * c.A / 255), c.A);

    /// <summary>Multiplies the colour channels by <paramref name="factor"/> (below 1 darkens).</summary>
    public static EColor Scaled(this EColor c, float factor) =>
        new(Channel(c.R * factor), Channel(c.G * factor), Channel(c.B * factor), c.A);

    /// <summary>Moves the colour toward its own grey by <paramref name="amount"/> (1: fully grey).</summary>
    public static EColor Desaturated(this EColor c, float amount)
    {
        var grey = 0.299f * c.R + 0.587f * c.G + 0.114f * c.B;
        return new(Channel(c.R + (grey - c.R) * amount), Channel(c.G + (grey - c.G) * amount),
            Channel(c.B + (grey - c.B) * amount), c.A);
    }

    private static byte Channel(float v) => (byte)Math.Clamp(MathF.Round(v), 0, 255);
}
