using Brindlecap.Engine.Graphics;
using Brindlecap.Engine.Scene;

namespace Brindlecap.Engine.Ui;

public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>A text label; colour tags in the text are rendered (see <see cref="RichText"/>).</summary>
public sealed class Label : Component
{
    public string text { get; set; } = "";

    /// <summary>Size in reference units.</summary>
    public float fontSize { get; set; } = 48f;

    public Color color { get; set; } = Color.White;
    public TextAnchor alignment { get; set; } = TextAnchor.MiddleCenter;
    public bool wrap { get; set; } = true;
    public bool richText { get; set; } = true;

    /// <summary>Thickens strokes by drawing the text twice, a pixel apart.</summary>
    public bool bold { get; set; }

    /// <summary>
    /// Shrinks the text, down to half its size, until it fits the label's rectangle, for texts whose length is not
    /// known ahead (names, typed messages, growing numbers).
    /// </summary>
    public bool bestFit { get; set; }
}
