using Microsoft.Extensions.Logging;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Brindlecap.Engine.Backends.Raylib;

/// <summary>Finds a TTF on this machine and loads it with every code point the game's texts use.</summary>
internal static class FontLoader
{
    /// <summary>Glyphs are rasterised at this size; smaller text is scaled down from it.</summary>
    public const int BaseSize = 64;

    /// <summary>
    /// An opaque white square added below the glyphs, as wide as the mipmaps need to keep its middle white. Shapes
    /// (panels, rings, rectangles) are drawn from its middle, so text and shapes come from one texture and a frame's
    /// run of them is one draw call instead of one per switch between them.
    /// </summary>
    private const int WhiteSquare = 8;

    private static readonly string[] Candidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/liberation-sans/LiberationSans-Regular.ttf",
        "/usr/share/fonts/TTF/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/noto/NotoSans-Regular.ttf",
        "/Library/Fonts/Arial Unicode.ttf",
        "/System/Library/Fonts/Supplemental/Arial Unicode.ttf",
        @"C:\Windows\Fonts\arial.ttf",
    ];

    /// <summary>ASCII, Latin-1, typographic quotes and dashes, the card suits and the star.</summary>
    public static int[] CodePoints()
    {
        var points = new List<int>();
        for (var c = 32; c <= 126; c++)
            points.Add(c);
        for (var c = 160; c <= 255; c++)
            points.Add(c);
        points.AddRange([0x2018, 0x2019, 0x201C, 0x201D, 0x2026, 0x2013, 0x2014, 0x2605]);
        for (var c = 0x2660; c <= 0x2667; c++)
            points.Add(c);
        return [.. points];
    }

    /// <summary>The first font file that exists: the override, then the usual system places.</summary>
    public static string? FindFontFile(string? overridePath)
    {
        if (!string.IsNullOrEmpty(overridePath))
            return File.Exists(overridePath) ? overridePath : null;
        return Candidates.FirstOrDefault(File.Exists);
    }

    public static Font Load(string? overridePath, ILogger log)
    {
        if (!string.IsNullOrEmpty(overridePath) && !File.Exists(overridePath))
            log.LogWarning("Font {Path} does not exist; searching the system fonts", overridePath);
        var path = FindFontFile(overridePath) ?? FindFontFile(null);
        if (path != null)
        {
            var points = CodePoints();
            var font = RL.LoadFontEx(path, BaseSize, points, points.Length);
            if (font.Texture.Id != 0 && font.GlyphCount > 0)
            {
                var started = System.Diagnostics.Stopwatch.GetTimestamp();
                if (WithMipmapsMadeOnTheCpu(ref font) is { } white)
                    RL.SetShapesTexture(font.Texture, white);
                log.LogInformation("Using font {Path} ({Glyphs} glyphs, mipmaps in {Ms:0} ms)", path, font.GlyphCount,
                    System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                return font;
            }
            log.LogWarning("Font {Path} could not be loaded", path);
        }
        log.LogWarning("No TTF font found; using the built-in bitmap font (no accents or suit symbols)");
        return RL.GetFontDefault();
    }

    /// <summary>
    /// Gives the glyph atlas mipmaps so small text stays smooth. They are made on the CPU and uploaded with
    /// the atlas: a software GL driver takes a large part of a second to make them itself.
    /// </summary>
    /// <returns>Where the white square's middle is in the new atlas, or null when the atlas stayed as it was.</returns>
    private static Rectangle? WithMipmapsMadeOnTheCpu(ref Font font)
    {
        var image = RL.LoadImageFromTexture(font.Texture);
        // Below the glyphs, on a row that stays a whole texel in every mipmap down to the square's own size.
        var top = (image.Height + WhiteSquare - 1) / WhiteSquare * WhiteSquare;
        try
        {
            RL.ImageResizeCanvas(ref image, image.Width, top + WhiteSquare, 0, 0, new Color(0, 0, 0, 0));
            RL.ImageDrawRectangle(ref image, 0, top, WhiteSquare, WhiteSquare, new Color(255, 255, 255, 255));
            // Text is drawn with premultiplied alpha, as everything else is.
            RL.ImageAlphaPremultiply(ref image);
            RL.ImageMipmaps(ref image);
            var texture = RL.LoadTextureFromImage(image);
            if (texture.Id == 0)
                return null;
            RL.UnloadTexture(font.Texture);
            font.Texture = texture;
            return new Rectangle(WhiteSquare / 2 - 1, top + WhiteSquare / 2 - 1, 2, 2);
        }
        finally
        {
            RL.UnloadImage(image);
            RL.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        }
    }
}
