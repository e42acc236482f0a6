using System.Numerics;
using Brindlecap.Engine.Graphics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Brindlecap.Engine.Backends.Raylib;

/// <summary>
/// Rasterises each <see cref="Picture"/> into textures with premultiplied alpha, one per power-of-two
/// density it is drawn at, so a picture is always drawn from a texture between one and two times its size
/// on screen and needs no mipmaps.
/// </summary>
/// <remarks>
/// Building a texture in the middle of a frame makes that frame late, so a scene's pictures are queued when
/// the scene appears and made a few at a time after the frames that have time to spare. A picture asked for
/// before its level is made is drawn from the nearest level already there while the right one waits in the
/// queue; only a picture with no usable level at all is made on the spot.
/// </remarks>
internal sealed class PictureCache(Font font, BlendState blend) : IDisposable
{
    private const int MaxSide = 4096;
    private const float MinDensity = 0.125f;
    private const int GlSrcAlpha = 0x0302;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlOne = 1;
    private const int GlFuncAdd = 0x8006;

    private readonly Dictionary<string, SortedList<float, RenderTexture2D>> _levels = new(StringComparer.Ordinal);
    private readonly Queue<(Picture Picture, float Density)> _waiting = new();
    private readonly HashSet<(string Key, float Density)> _queued = [];

    /// <summary>Textures made so far, for logs.</summary>
    public int Count => _levels.Values.Sum(l => l.Count);

    /// <summary>Textures made on the spot because no level could stand in: each is a late frame.</summary>
    public int MadeInFrame { get; private set; }

    /// <summary>Levels waiting to be made in spare time.</summary>
    public int Waiting => _waiting.Count;

    /// <summary>The texture of <paramref name="picture"/> to draw at <paramref name="pixelSize"/>.</summary>
    public Texture2D Get(Picture picture, Vector2 pixelSize)
    {
        var density = DensityFor(picture, pixelSize);
        if (!_levels.TryGetValue(picture.Key, out var levels))
            _levels[picture.Key] = levels = new SortedList<float, RenderTexture2D>();
        if (levels.TryGetValue(density, out var exact))
            return exact.Texture;
        if (StandIn(levels, density) is { } near)
        {
            Enqueue(picture, density);
            return near.Texture;
        }
        MadeInFrame++;
        return Make(picture, density, levels).Texture;
    }

    /// <summary>Queues the level <paramref name="picture"/> needs at <paramref name="pixelSize"/>, unless it is made.</summary>
    public void Prepare(Picture picture, Vector2 pixelSize)
    {
        if (pixelSize.X <= 0 || pixelSize.Y <= 0)
            return;
        var density = DensityFor(picture, pixelSize);
        if (!_levels.TryGetValue(picture.Key, out var levels) || !levels.ContainsKey(density))
            Enqueue(picture, density);
    }

    /// <summary>Makes queued levels until <paramref name="budgetMs"/> milliseconds have gone.</summary>
    public void MakeWaiting(double budgetMs)
    {
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        while (_waiting.Count > 0 && System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds < budgetMs)
        {
            var (picture, density) = _waiting.Dequeue();
            _queued.Remove((picture.Key, density));
            if (!_levels.TryGetValue(picture.Key, out var levels))
                _levels[picture.Key] = levels = new SortedList<float, RenderTexture2D>();
            if (!levels.ContainsKey(density))
                Make(picture, density, levels);
        }
    }

    public void Dispose()
    {
        foreach (var levels in _levels.Values)
            foreach (var t in levels.Values)
                RL.UnloadRenderTexture(t);
        _levels.Clear();
        _waiting.Clear();
        _queued.Clear();
    }

    private static float DensityFor(Picture picture, Vector2 pixelSize)
    {
        var needed = MathF.Max(pixelSize.X / MathF.Max(picture.Width, 1e-3f), pixelSize.Y / MathF.Max(picture.Height, 1e-3f));
        var density = MathF.Max(MinDensity, NextPowerOfTwo(needed));
        return MathF.Min(density, MaxSide / MathF.Max(1f, MathF.Max(picture.Width, picture.Height)));
    }

    /// <summary>A level within a factor of four of the wanted one: a little soft or a little grainy for a few frames.</summary>
    private static RenderTexture2D? StandIn(SortedList<float, RenderTexture2D> levels, float density)
    {
        RenderTexture2D? best = null;
        var bestDistance = float.MaxValue;
        foreach (var (d, t) in levels)
        {
            var distance = MathF.Abs(MathF.Log2(d / density));
            if (distance <= 2f && distance < bestDistance)
            {
                best = t;
                bestDistance = distance;
            }
        }
        return best;
    }

    private void Enqueue(Picture picture, float density)
    {
        if (_queued.Add((picture.Key, density)))
            _waiting.Enqueue((picture, density));
    }

    private RenderTexture2D Make(Picture picture, float density, SortedList<float, RenderTexture2D> levels)
    {
        var target = Rasterise(picture, density);
        levels[density] = target;
        return target;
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
        RL.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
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

    private static float NextPowerOfTwo(float v) => v <= 0 ? MinDensity : MathF.Pow(2, MathF.Ceiling(MathF.Log2(v)));

}
