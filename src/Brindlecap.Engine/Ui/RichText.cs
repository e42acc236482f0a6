/*
 * Turns tagged text into coloured runs in one pass from left to right. Parse gathers plain
 * characters in a buffer, and TryReadTag recognises a tag at each '<'. An accepted tag first
 * flushes the buffer as a run, then changes the colour, with a stack holding the enclosing
 * colours. Strip reuses Parse, so it drops just the tags that Parse accepts.
 */
using Brindlecap.Engine.Graphics;

namespace Brindlecap.Engine.Ui;

/// <summary>
/// Splits text with colour tags (<c>&lt;color=red&gt;…&lt;/color&gt;</c>, <c>#RRGGBB</c>, <c>#RRGGBBAA</c>)
/// into runs of one colour. Tags nest; an unknown or unclosed tag is shown as plain text.
/// </summary>
public static class RichText
{
    private static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["aqua"] = new(0, 255, 255),
        ["black"] = new(0, 0, 0),
        ["blue"] = new(0, 0, 255),
        ["brown"] = new(165, 42, 42),
        ["cyan"] = new(0, 255, 255),
        ["darkblue"] = new(0, 0, 160),
        ["fuchsia"] = new(255, 0, 255),
        ["green"] = new(0, 128, 0),
        ["grey"] = new(128, 128, 128),
        ["gray"] = new(128, 128, 128),
        ["lightblue"] = new(173, 216, 230),
        ["lime"] = new(0, 255, 0),
        ["magenta"] = new(255, 0, 255),
        ["maroon"] = new(128, 0, 0),
        ["navy"] = new(0, 0, 128),
        ["olive"] = new(128, 128, 0),
        ["orange"] = new(255, 165, 0),
        ["purple"] = new(128, 0, 128),
        ["red"] = new(255, 0, 0),
        ["silver"] = new(192, 192, 192),
        ["teal"] = new(0, 128, 128),
        ["white"] = new(255, 255, 255),
        ["yellow"] = new(255, 255, 0),
    };

    public readonly record struct Run(string Text, Color Color);

    /// <summary>
    /// Hex values are passed on with their '#'; other values are looked up by name, ignoring case.
    /// </summary>
    public static bool TryParseColor(string value, out Color color)
    {
        if (value.StartsWith('#'))
            return Color.TryParseHex(value, out color);
        return Named.TryGetValue(value, out color);
    }

    /// <summary>The runs of <paramref name="text"/>, the untagged parts in <paramref name="baseColor"/>.</summary>
    public static IReadOnlyList<Run> Parse(string text, Color baseColor)
    {
        var runs = new List<Run>();
        var stack = new Stack<Color>();
        var current = new System.Text.StringBuilder();
        var colour = baseColor;
        var i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<' && TryReadTag(text, i, out var end, out var open, out var value))
            {
                if (open && TryParseColor(value, out var c))
                {
                    // Flush stamps the buffer with the current colour, so it must run before the
                    // colour changes.
                    Flush();
                    stack.Push(colour);
                    colour = c;
                    i = end;
                    continue;
                }
                // With an empty stack there is no colour to go back to, so the closing tag falls
                // through and is shown as text.
                if (!open && stack.Count > 0)
                {
                    Flush();
                    colour = stack.Pop();
                    i = end;
                    continue;
                }
            }
            // Just one character is taken, so a tag after a stray '<' is still found: in "a < b
            // <color=red>" the first '<' is kept as text and the second opens red.
            current.Append(text[i]);
            i++;
        }
        Flush();
        return runs;

        void Flush()
        {
            // Skipping an empty buffer keeps adjacent tags from making empty runs; empty text
            // gives an empty list.
            if (current.Length == 0)
                return;
            runs.Add(new Run(current.ToString(), colour));
            current.Clear();
        }
    }

    /// <summary>The text without its tags.</summary>
    public static string Strip(string text) => string.Concat(Parse(text, Color.White).Select(r => r.Text));

    /// <summary>
    /// Checks the form of a tag, not its colour. On success end is just past the '&gt;'; on failure
    /// it may have moved too, so use it only after true.
    /// </summary>
    private static bool TryReadTag(string text, int start, out int end, out bool open, out string value)
    {
        end = start;
        open = false;
        value = "";
        var close = text.IndexOf('>', start);
        if (close < 0)
            return false;
        var body = text[(start + 1)..close];
        end = close + 1;
        if (body.Equals("/color", StringComparison.OrdinalIgnoreCase))
            return true;
        if (!body.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
            return false;
        open = true;
        // Drops the six characters of "color=" and any surrounding quotes, so color="red" gives
        // red.
        value = body[6..].Trim('"', '\'');
        return true;
    }
}
