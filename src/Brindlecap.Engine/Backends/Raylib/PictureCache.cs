using System.Numerics;
using Brindlecap.Engine.Graphics;
using Microsoft.Extensions.Logging;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Brindlecap.Engine.Backends.Raylib;

/// <summary>
/// Rasterises each <see cref="Picture"/> into mipmapped textures with premultiplied alpha, one per power-of-two
/// density across and down that it is drawn at, so a picture is always drawn from a texture between one and
/// two times its size on screen in each direction, or from a made one up to four times larger still: its
/// mipmaps draw that as sharply, and a card shrinking on its way to a trick needs no new texture then.
/// </summary>
/// <remarks>
/// Building a texture in the middle of a frame makes that frame late, so a scene's pictures are queued when
/// the scene appears and made a few at a time after the frames that have time to spare. A picture asked for
/// before its level is made is drawn from the nearest level already there while the right one waits in the
/// queue; only a picture with no usable level at all is made on the spot. A picture stretched out of its own
/// proportions gets a texture stretched the same way, since sampling a texture far larger than it is drawn
/// in one direction costs a software renderer dearly.
/// </remarks>
internal sealed class PictureCache(Font font, BlendState blend, ILogger log) : IDisposable
{
    private const int MaxSide = 4096;
    private const float MinDensity = 0.125f;

    private readonly Dictionary<string, Dictionary<Level, Texture2D>> _levels = new(StringComparer.Ordinal);
    private readonly Queue<(Picture Picture, Level Level)> _waiting = new();
    private readonly HashSet<(string Key, Level Level)> _queued = [];
    private readonly Dictionary<string, Texture2D> _files = new(StringComparer.Ordinal);
    private readonly List<PictureInFlight> _inFlight = [];
    private int _frame;

    /// <summary>Textures made so far, for logs.</summary>
    public int Count => _levels.Values.Sum(l => l.Count) + _files.Count;

    /// <summary>Textures made on the spot because no level could stand in: each is a late frame.</summary>
    public int MadeInFrame { get; private set; }

    /// <summary>Levels waiting to be made in spare time.</summary>
    public int Waiting => _waiting.Count;

    /// <summary>Levels drawn and not yet uploaded.</summary>
    public int InFlight => _inFlight.Count;

    /// <summary>The texture of <paramref name="picture"/> to draw at <paramref name="pixelSize"/>.</summary>
    public Texture2D Get(Picture picture, Vector2 pixelSize)
    {
        if (picture.Png is { } png)
            return FileTexture(picture.Key, png);
        var level = LevelFor(picture, pixelSize);
        var levels = LevelsOf(picture);
        if (levels.TryGetValue(level, out var exact))
            return exact;
        if (Larger(levels, level) is { } larger)
            return larger;
        if (StandIn(levels, level) is { } near)
        {
            Enqueue(picture, level);
            return near;
        }
        MadeInFrame++;
        return Make(picture, level, levels);
    }

    /// <summary>Queues the level <paramref name="picture"/> needs at <paramref name="pixelSize"/>, unless it is made.</summary>
    public void Prepare(Picture picture, Vector2 pixelSize)
    {
        if (pixelSize.X <= 0 || pixelSize.Y <= 0 || picture.Shapes.Count == 0 || picture.Png != null)
            return;
        var level = LevelFor(picture, pixelSize);
        var levels = LevelsOf(picture);
        if (!levels.ContainsKey(level) && Larger(levels, level) == null)
            Enqueue(picture, level);
    }

    /// <summary>
    /// Moves queued levels on until <paramref name="budgetMs"/> milliseconds have gone: with a finite budget each
    /// level is drawn in one frame and finished in later ones (see <see cref="PictureInFlight"/>); with none,
    /// every queued level is made at once.
    /// </summary>
    public void MakeWaiting(double budgetMs)
    {
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        bool InBudget() => System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds < budgetMs;
        _frame++;
        for (var i = 0; i < _inFlight.Count && InBudget(); i++)
        {
            var item = _inFlight[i];
            if (!item.Advance(_frame, out var texture))
                continue;
            _inFlight.RemoveAt(i--);
            var levels = LevelsOf(item.Picture);
            // A level wanted on the spot meanwhile was made then; this copy is not needed.
            if (!levels.TryAdd(item.Level, texture))
                RL.UnloadTexture(texture);
        }
        while (_waiting.Count > 0 && InBudget())
        {
            var (picture, level) = _waiting.Dequeue();
            _queued.Remove((picture.Key, level));
            var levels = LevelsOf(picture);
            if (levels.ContainsKey(level) || _inFlight.Any(f => f.Level == level && f.Picture.Key == picture.Key))
                continue;
            if (double.IsPositiveInfinity(budgetMs))
                Make(picture, level, levels);
            else
                _inFlight.Add(new PictureInFlight(picture, level, Draw(picture, level), _frame));
        }
    }

    public void Dispose()
    {
        foreach (var item in _inFlight)
            item.Dispose();
        _inFlight.Clear();
        foreach (var levels in _levels.Values)
            foreach (var t in levels.Values)
                RL.UnloadTexture(t);
        foreach (var t in _files.Values)
            RL.UnloadTexture(t);
        _files.Clear();
        _levels.Clear();
        _waiting.Clear();
        _queued.Clear();
    }

    /// <summary>Pixels per picture unit across and down, each a power of two.</summary>
    internal readonly record struct Level(float X, float Y);

    /// <summary>
    /// The texture of a PNG picture, made once at its own size with mipmaps; a file the native decoder still
    /// refuses becomes a clear pixel and a log line, so the slot keeps showing what is under it.
    /// </summary>
    private Texture2D FileTexture(string key, PngPicture png)
    {
        if (_files.TryGetValue(key, out var made))
            return made;
        var image = RL.LoadImageFromMemory(".png", png.Bytes);
        if (!RL.IsImageValid(image))
        {
            log.LogWarning("The picture {Key} could not be decoded for drawing; it shows as clear", key);
            image = RL.GenImageColor(1, 1, new Raylib_cs.Color(0, 0, 0, 0));
        }
        try
        {
            RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            RL.ImageAlphaPremultiply(ref image);
            // Pictures drawn from render textures lie upside down, and every drawing call expects that.
            RL.ImageFlipVertical(ref image);
            RL.ImageMipmaps(ref image);
            var texture = RL.LoadTextureFromImage(image);
            RL.SetTextureFilter(texture, TextureFilter.Trilinear);
            _files[key] = texture;
            return texture;
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    private Dictionary<Level, Texture2D> LevelsOf(Picture picture)
    {
        if (!_levels.TryGetValue(picture.Key, out var levels))
            _levels[picture.Key] = levels = [];
        return levels;
    }

    private static Level LevelFor(Picture picture, Vector2 pixelSize)
    {
        static float Axis(float pixels, float units) =>
            Math.Clamp(NextStep(pixels / MathF.Max(units, 1e-3f)), MinDensity, MaxSide / MathF.Max(1f, units));
        return new Level(Axis(pixelSize.X, picture.Width), Axis(pixelSize.Y, picture.Height));
    }

    /// <summary>
    /// The smallest made level larger than the wanted one by the same factor each way, at most four: drawn
    /// through its mipmaps it looks as the wanted one would. A level larger in one direction only is not used,
    /// as sampling across a stretched texture costs a software renderer dearly.
    /// </summary>
    internal static Texture2D? Larger(Dictionary<Level, Texture2D> levels, Level wanted)
    {
        Texture2D? best = null;
        var bestFactor = float.MaxValue;
        foreach (var (level, t) in levels)
        {
            var fx = level.X / wanted.X;
            if (fx > 1f && fx <= 4f && fx == level.Y / wanted.Y && fx < bestFactor)
            {
                best = t;
                bestFactor = fx;
            }
        }
        return best;
    }

    /// <summary>A level within a factor of four of the wanted one each way: a little soft or grainy for a few frames.</summary>
    private static Texture2D? StandIn(Dictionary<Level, Texture2D> levels, Level wanted)
    {
        Texture2D? best = null;
        var bestDistance = float.MaxValue;
        foreach (var (level, t) in levels)
        {
            var dx = MathF.Abs(MathF.Log2(level.X / wanted.X));
            var dy = MathF.Abs(MathF.Log2(level.Y / wanted.Y));
            if (dx <= 2f && dy <= 2f && dx + dy < bestDistance)
            {
                best = t;
                bestDistance = dx + dy;
            }
        }
        return best;
    }

    private void Enqueue(Picture picture, Level level)
    {
        if (_queued.Add((picture.Key, level)))
            _waiting.Enqueue((picture, level));
    }

    private Texture2D Make(Picture picture, Level level, Dictionary<Level, Texture2D> levels)
    {
        var texture = WithMipmapsMadeOnTheCpu(Draw(picture, level));
        levels[level] = texture;
        return texture;
    }

    /// <summary>
    /// Draws the shapes at the smaller of the two densities, stretched along the other axis by the view matrix,
    /// so text and curves stay as sharp as the picture is drawn in its narrower direction.
    /// </summary>
    private RenderTexture2D Draw(Picture picture, Level level)
    {
        var w = Math.Clamp((int)MathF.Ceiling(picture.Width * level.X), 1, MaxSide);
        var h = Math.Clamp((int)MathF.Ceiling(picture.Height * level.Y), 1, MaxSide);
        var density = MathF.Min(level.X, level.Y);
        var target = RL.LoadRenderTexture(w, h);
        blend.Reset();
        RL.BeginTextureMode(target);
        RL.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        Rlgl.PushMatrix();
        Rlgl.Scalef(level.X / density, level.Y / density, 1f);
        // Premultiplied shapes over a clear target leave premultiplied pixels behind, as the textures must hold.
        RL.BeginBlendMode(BlendMode.AlphaPremultiply);
        foreach (var shape in picture.Shapes)
            DrawShape(shape, density);
        RL.EndBlendMode();
        Rlgl.PopMatrix();
        RL.EndTextureMode();
        return target;
    }

    /// <summary>
    /// Keeps only the picture, with mipmaps, as a plain texture. Sampling a texture without mipmaps costs a
    /// software renderer several times more every frame; asking the driver to make them costs it milliseconds
    /// per picture, so they are made on the CPU and uploaded with the picture.
    /// </summary>
    private static Texture2D WithMipmapsMadeOnTheCpu(RenderTexture2D target)
    {
        var image = RL.LoadImageFromTexture(target.Texture);
        RL.ImageMipmaps(ref image);
        return Upload(target, image);
    }

    /// <summary>Uploads <paramref name="mipmapped"/> in place of <paramref name="target"/>, and frees both.</summary>
    internal static Texture2D Upload(RenderTexture2D target, Image mipmapped)
    {
        try
        {
            var texture = RL.LoadTextureFromImage(mipmapped);
            if (texture.Id == 0)
                return KeepDriverMade(target);
            RL.UnloadRenderTexture(target);
            RL.SetTextureFilter(texture, TextureFilter.Trilinear);
            return texture;
        }
        finally
        {
            RL.UnloadImage(mipmapped);
        }
    }

    internal static Texture2D KeepDriverMade(RenderTexture2D target)
    {
        Rlgl.UnloadFramebuffer(target.Id);
        var texture = target.Texture;
        RL.GenTextureMipmaps(ref texture);
        RL.SetTextureFilter(texture, TextureFilter.Trilinear);
        return texture;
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
                    (int)MathF.Round(g.H * d), g.Top.Premultiplied(), g.Bottom.Premultiplied());
                break;
            case CircleShape c:
                RL.DrawCircleSector(new Vector2(c.Cx * d, c.Cy * d), c.Radius * d, 0, 360, Segments(c.Radius * d), c.Fill.Premultiplied());
                break;
            case RingShape ring:
                RL.DrawRing(new Vector2(ring.Cx * d, ring.Cy * d), ring.Inner * d, ring.Outer * d, 0, 360,
                    Segments(ring.Outer * d), ring.Fill.Premultiplied());
                break;
            case PolygonShape p:
                DrawPolygon(p, d);
                break;
            case LineShape l:
                RL.DrawLineEx(new Vector2(l.X1 * d, l.Y1 * d), new Vector2(l.X2 * d, l.Y2 * d), l.Thickness * d, l.Fill.Premultiplied());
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
            RL.DrawRectangleRounded(rect, roundness, segments, fill.Premultiplied());
        else
            RL.DrawRectangleRec(rect, fill.Premultiplied());
        if (border is not { } b || borderWidth <= 0)
            return;
        // The native outline grows outward from its rectangle, so it is given the inset one to stay inside.
        var inset = new Rectangle(rect.X + borderWidth, rect.Y + borderWidth, rect.Width - 2 * borderWidth, rect.Height - 2 * borderWidth);
        if (inset.Width <= 0 || inset.Height <= 0)
            return;
        var innerRadius = MathF.Max(0, radius - borderWidth);
        var innerRoundness = Math.Clamp(innerRadius * 2f / MathF.Min(inset.Width, inset.Height), 0f, 1f);
        if (innerRoundness > 0)
            RL.DrawRectangleRoundedLinesEx(inset, innerRoundness, segments, borderWidth, b.Premultiplied());
        else
            RL.DrawRectangleLinesEx(new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), borderWidth, b.Premultiplied());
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
        RL.DrawTriangleFan(points, points.Length, p.Fill.Premultiplied());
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
        RL.DrawTextEx(font, t.Text, new Vector2(x, t.Y * d - measured.Y / 2), size, 0, t.Fill.Premultiplied());
    }

    private static int Segments(float radiusPx) => Math.Clamp((int)(radiusPx / 2), 8, 64);

    /// <summary>Densities come in whole octaves: a texture is at most twice the size it is drawn, its mipmaps cover the rest.</summary>
    private const float StepsPerOctave = 1f;

    private static float NextStep(float v) =>
        v <= 0 ? MinDensity : MathF.Pow(2, MathF.Ceiling(MathF.Log2(v) * StepsPerOctave - 1e-4f) / StepsPerOctave);

}
