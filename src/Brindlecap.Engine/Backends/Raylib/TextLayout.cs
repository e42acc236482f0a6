using System.Numerics;
using Brindlecap.Engine.Ui;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Brindlecap.Engine.Backends.Raylib;

/// <summary>
/// Breaks coloured runs into lines that fit a width (words move whole, '\n' always breaks) and places
/// each piece relative to the text block's top-left corner.
/// </summary>
internal static class TextLayout
{
    public const float LineSpacing = 1.15f;

    /// <summary>One coloured piece of one line, at <see cref="Offset"/> from the block's corner.</summary>
    public readonly record struct Piece(string Text, Graphics.Color Color, Vector2 Offset, int Line);

    public sealed record Block(IReadOnlyList<Piece> Pieces, IReadOnlyList<float> LineWidths, float Width, float Height);

    /// <summary>How far <see cref="Fit"/> may shrink a text: to this share of its size, and no further.</summary>
    public const float SmallestFit = 0.5f;

    public static Block Arrange(Font font, IReadOnlyList<RichText.Run> runs, float size, float maxWidth, bool wrap) =>
        Arrange((text, at) => Measure(font, text, at), runs, size, maxWidth, wrap);

    /// <summary>
    /// The largest size, from <paramref name="size"/> down to <see cref="SmallestFit"/> of it, at which the arranged text
    /// fits the box; the smallest one when none does. Found to within a hundredth of the size.
    /// </summary>
    public static (Block Block, float Size) Fit(Func<float, Block> arrange, float size, float width, float height)
    {
        var block = arrange(size);
        if (Fits(block, width, height))
            return (block, size);
        var (low, high) = (size * SmallestFit, size);
        var best = arrange(low);
        if (!Fits(best, width, height))
            return (best, low);
        while (high - low > size * 0.01f)
        {
            var middle = (low + high) / 2;
            var tried = arrange(middle);
            if (Fits(tried, width, height))
                (best, low) = (tried, middle);
            else
                high = middle;
        }
        return (best, low);
    }

    private static bool Fits(Block block, float width, float height) => block.Width <= width + 0.5f && block.Height <= height + 0.5f;

    /// <param name="measure">The width of a text at a size.</param>
    public static Block Arrange(Func<string, float, float> measure, IReadOnlyList<RichText.Run> runs, float size, float maxWidth, bool wrap)
    {
        var lines = new List<List<(string Text, Graphics.Color Color, float Width)>> { new() };
        var lineWidths = new List<float> { 0 };
        var spaceWidth = measure(" ", size);
        foreach (var run in runs)
        {
            var paragraphs = run.Text.Split('\n');
            for (var p = 0; p < paragraphs.Length; p++)
            {
                if (p > 0)
                {
                    lines.Add([]);
                    lineWidths.Add(0);
                }
                foreach (var token in Tokens(paragraphs[p]))
                {
                    var isSpace = token[0] == ' ';
                    var width = isSpace ? spaceWidth * token.Length : measure(token, size);
                    var current = lineWidths[^1];
                    if (wrap && !isSpace && current > 0 && current + width > maxWidth + 0.5f)
                    {
                        TrimTrailingSpace(lines[^1], lineWidths);
                        lines.Add([]);
                        lineWidths.Add(0);
                    }
                    if (isSpace && lineWidths[^1] == 0 && lines[^1].Count == 0 && lines.Count > 1 && wrap)
                        continue;
                    lines[^1].Add((token, run.Color, width));
                    lineWidths[^1] += width;
                }
            }
        }
        var lineHeight = size * LineSpacing;
        var pieces = new List<Piece>();
        for (var i = 0; i < lines.Count; i++)
        {
            var x = 0f;
            foreach (var (text, colour, width) in lines[i])
            {
                pieces.Add(new Piece(text, colour, new Vector2(x, i * lineHeight + (lineHeight - size) / 2), i));
                x += width;
            }
        }
        return new Block(pieces, lineWidths, lineWidths.Count == 0 ? 0 : lineWidths.Max(), lines.Count * lineHeight);
    }

    public static float Measure(Font font, string text, float size) => RL.MeasureTextEx(font, text, size, 0).X;

    /// <summary>Splits text into words and runs of spaces, keeping both.</summary>
    private static IEnumerable<string> Tokens(string text)
    {
        var start = 0;
        for (var i = 1; i <= text.Length; i++)
        {
            if (i == text.Length || (text[i] == ' ') != (text[start] == ' '))
            {
                yield return text[start..i];
                start = i;
            }
        }
    }

    private static void TrimTrailingSpace(List<(string Text, Graphics.Color Color, float Width)> line, List<float> widths)
    {
        while (line.Count > 0 && line[^1].Text[0] == ' ')
        {
            widths[^1] -= line[^1].Width;
            line.RemoveAt(line.Count - 1);
        }
    }
}
