using System.Numerics;
using Brindlecap.Engine.Graphics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Brindlecap.Engine.Backends.Raylib;

/// <summary>
/// Rasterises each <see cref="Picture"/> once per key into a texture with premultiplied alpha and
/// mipmaps, so cards stay crisp and smooth at any size they are drawn.
/// </summary>
/// <remarks>
/// The texture is made for the largest size the picture has been asked for (rounded up to a power of
/// two density) and made again only when it is drawn larger, so a card that zooms does not rebuild
/// every frame.
/// </remarks>
internal sealed class PictureCache(Font font, BlendState blend) : IDisposable
{
    private const int MaxSide = 4096;
    private const float MinDensity = 2f;
    private const int GlSrcAlpha = 0x0302;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlOne = 1;
    private const int GlFuncAdd = 0x8006;

    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);

    public int Count => _entries.Count;

    /// <summary>The texture of <paramref name="picture"/>, fine enough to fill <paramref name="pixelSize"/>.</summary>
    public Texture2D Get(Picture picture, Vector2 pixelSize)
    {
        var needed = MathF.Max(pixelSize.X / MathF.Max(picture.Width, 1e-3f), pixelSize.Y / MathF.Max(picture.Height, 1e-3f));
        var density = MathF.Max(MinDensity, NextPowerOfTwo(needed));
        density = MathF.Min(density, MaxSide / MathF.Max(1f, MathF.Max(picture.Width, picture.Height)));
        if (_entries.TryGetValue(picture.Key, out var e) && e.Density >= density * 0.999f)
            return e.Target.Texture;
        if (e != null)
            RL.UnloadRenderTexture(e.Target);
        e = new Entry(Rasterise(picture, density), density);
        _entries[picture.Key] = e;
        return e.Target.Texture;
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values)
            RL.UnloadRenderTexture(e.Target);
        _entries.Clear();
    }

    private RenderTexture2D Rasterise(Picture picture, float density)
    {
        var w = Math.Clamp((int)MathF.Ceiling(picture.Width * density), 1, MaxSide);
        var h = Math.Clamp((int)MathF.Ceiling(picture.Height * density), 1, MaxSide);
        var target = RL.LoadRenderTexture(w, h);
        blend.Reset();
        RL.BeginTextureMode(target);
        RL.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        // Colour blends as usual but alpha accumulates, which leaves premultiplied pixels behind.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        RL.BeginBlendMode(BlendMode.CustomSeparate);
        foreach (var shape in picture.Shapes)
            DrawShape(shape, density);
        RL.EndBlendMode();
        RL.EndTextureMode();
        RL.GenTextureMipmaps(ref target.Texture);
        RL.SetTextureFilter(target.Texture, TextureFilter.Trilinear);
        return target;
    }

    private void DrawShape(Shape shape, float d)
    {
        switch (shape)
        {
            case RectShape r:
                DrawRect(new Rectangle(r.X * d, r.Y * d, r.W * d, r.H * d), r.Radius * d, r.Fill, r.Border, r.BorderWidth * d);
                break;
            case GradientShape g:
                RL.DrawRectangleGradientV((int)MathF.Round(g.X * d), (int)MathF.Round(g.Y * d), (int)MathF.Round(g.W * d),
                    (int)MathF.Round(g.H * d), g.Top.ToRaylib(), g.Bottom.ToRaylib());
                break;
            case CircleShape c:
                RL.DrawCircleSector(new Vector2(c.Cx * d, c.Cy * d), c.Radius * d, 0, 360, Segments(c.Radius * d), c.Fill.ToRaylib());
                break;
            case RingShape ring:
                RL.DrawRing(new Vector2(ring.Cx * d, ring.Cy * d), ring.Inner * d, ring.Outer * d, 0, 360,
                    Segments(ring.Outer * d), ring.Fill.ToRaylib());
                break;
            case PolygonShape p:
                DrawPolygon(p, d);
                break;
            case LineShape l:
                RL.DrawLineEx(new Vector2(l.X1 * d, l.Y1 * d), new Vector2(l.X2 * d, l.Y2 * d), l.Thickness * d, l.Fill.ToRaylib());
                break;
            case TextShape t:
                DrawText(t, d);
                break;
        }
    }

    /// <summary>A rounded, bordered rectangle in pixels; shared with the UI panels.</summary>
    public static void DrawRect(Rectangle rect, float radius, Graphics.Color fill, Graphics.Color? border, float borderWidth)
    {
        if (rect.Width <= 0 || rect.Height <= 0)
            return;
        var roundness = Math.Clamp(radius * 2f / MathF.Min(rect.Width, rect.Height), 0f, 1f);
        var segments = Segments(radius);
        if (roundness > 0)
            RL.DrawRectangleRounded(rect, roundness, segments, fill.ToRaylib());
        else
            RL.DrawRectangleRec(rect, fill.ToRaylib());
        if (border is not { } b || borderWidth <= 0)
            return;
        // The native outline grows outward from its rectangle, so it is given the inset one to stay inside.
        var inset = new Rectangle(rect.X + borderWidth, rect.Y + borderWidth, rect.Width - 2 * borderWidth, rect.Height - 2 * borderWidth);
        if (inset.Width <= 0 || inset.Height <= 0)
            return;
        var innerRadius = MathF.Max(0, radius - borderWidth);
        var innerRoundness = Math.Clamp(innerRadius * 2f / MathF.Min(inset.Width, inset.Height), 0f, 1f);
        if (innerRoundness > 0)
            RL.DrawRectangleRoundedLinesEx(inset, innerRoundness, segments, borderWidth, b.ToRaylib());
        else
            RL.DrawRectangleLinesEx(new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), borderWidth, b.ToRaylib());
    }

    private static void DrawPolygon(PolygonShape p, float d)
    {
        if (p.Points.Count < 3)
            return;
        var points = new Vector2[p.Points.Count];
        for (var i = 0; i < points.Length; i++)
            points[i] = p.Points[i] * d;
        // Back faces are culled, so the points must run anticlockwise as seen on the y-down screen.
        var twiceArea = 0f;
        for (var i = 0; i < points.Length; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % points.Length];
            twiceArea += a.X * b.Y - b.X * a.Y;
        }
        if (twiceArea > 0)
            Array.Reverse(points);
        RL.DrawTriangleFan(points, points.Length, p.Fill.ToRaylib());
    }

    private void DrawText(TextShape t, float d)
    {
        if (string.IsNullOrEmpty(t.Text) || t.Size <= 0)
            return;
        var size = t.Size * d;
        var measured = RL.MeasureTextEx(font, t.Text, size, 0);
        var x = t.Align switch
        {
            TextAlign.Left => t.X * d,
            TextAlign.Right => t.X * d - measured.X,
            _ => t.X * d - measured.X / 2,
        };
        RL.DrawTextEx(font, t.Text, new Vector2(x, t.Y * d - measured.Y / 2), size, 0, t.Fill.ToRaylib());
    }

    private static int Segments(float radiusPx) => Math.Clamp((int)(radiusPx / 2), 8, 64);

    private static float NextPowerOfTwo(float v) => v <= 1 ? 1 : MathF.Pow(2, MathF.Ceiling(MathF.Log2(v)));

    private sealed record Entry(RenderTexture2D Target, float Density);
}
