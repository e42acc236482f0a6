using Microsoft.Extensions.Logging;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Brindlecap.Engine.Backends.Raylib;

/// <summary>Finds a TTF on this machine and loads it with every code point the game's texts use.</summary>
internal static class FontLoader
{
    /// <summary>Glyphs are rasterised at this size; smaller text is scaled down from it.</summary>
    public const int BaseSize = 64;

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
                WithMipmapsMadeOnTheCpu(ref font);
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
    private static void WithMipmapsMadeOnTheCpu(ref Font font)
    {
        var image = RL.LoadImageFromTexture(font.Texture);
        try
        {
            // Text is drawn with premultiplied alpha, as everything else is.
            RL.ImageAlphaPremultiply(ref image);
            RL.ImageMipmaps(ref image);
            var texture = RL.LoadTextureFromImage(image);
            if (texture.Id == 0)
                return;
            RL.UnloadTexture(font.Texture);
            font.Texture = texture;
        }
        finally
        {
            RL.UnloadImage(image);
            RL.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        }
    }
}
