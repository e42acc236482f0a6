using System.Numerics;

namespace Brindlecap.Engine.Graphics;

/// <summary>
/// A picture described as shapes on a canvas of <see cref="Width"/> × <see cref="Height"/> picture units
/// (origin top-left, y down), or a PNG file of that many pixels. Backends rasterise it once per
/// <see cref="Key"/> and cache the result.
/// </summary>
public sealed class Picture
{
    public Picture(string key, float width, float height, IReadOnlyList<Shape> shapes)
    {
        Key = key;
        Width = width;
        Height = height;
        Shapes = shapes;
    }

    /// <summary>A picture of the PNG file's pixels; it has no shapes.</summary>
    public Picture(string key, PngPicture png) : this(key, png.Width, png.Height, [])
    {
        Png = png;
    }

    public string Key { get; }
    public float Width { get; }
    public float Height { get; }
    public IReadOnlyList<Shape> Shapes { get; }

    /// <summary>The PNG file this picture shows, or null for a picture made of shapes.</summary>
    public PngPicture? Png { get; }
}

/// <summary>One drawing primitive of a <see cref="Picture"/>.</summary>
public abstract record Shape;

/// <summary>A filled rectangle, optionally with rounded corners and a border.</summary>
public sealed record RectShape(float X, float Y, float W, float H, Color Fill, float Radius = 0f,
    Color? Border = null, float BorderWidth = 0f) : Shape;

/// <summary>A rectangle whose colour blends from <see cref="Top"/> to <see cref="Bottom"/>.</summary>
public sealed record GradientShape(float X, float Y, float W, float H, Color Top, Color Bottom) : Shape;

public sealed record CircleShape(float Cx, float Cy, float Radius, Color Fill) : Shape;

public sealed record RingShape(float Cx, float Cy, float Inner, float Outer, Color Fill) : Shape;

/// <summary>A filled convex polygon, points in order.</summary>
public sealed record PolygonShape(IReadOnlyList<Vector2> Points, Color Fill) : Shape;

public sealed record LineShape(float X1, float Y1, float X2, float Y2, float Thickness, Color Fill) : Shape;

/// <summary>Text centred on (<see cref="X"/>, <see cref="Y"/>) unless <see cref="Align"/> says otherwise.</summary>
public sealed record TextShape(float X, float Y, float Size, string Text, Color Fill,
    TextAlign Align = TextAlign.Center) : Shape;

public enum TextAlign
{
    Left,
    Center,
    Right,
}
