using Brindlecap.Engine.Graphics;

namespace Brindlecap.Game.table;

/// <summary>The table's own pictures: the turn ring, the three medals, an empty card slot, a speech bubble.</summary>
public static class TablePictures
{
    /// <summary>The turn ring, white so the image's colour gives it its colour whether it is drawn whole or running out.</summary>
    public static readonly Picture Ring = new("table/ring", 100, 100, [new RingShape(50, 50, RingInner * 50, 50, Color.White)]);

    /// <summary>The ring's inner edge as a fraction of its radius.</summary>
    public const float RingInner = 0.84f;

    public static readonly Picture Searching = new("table/searching", 100, 100,
    [
        new CircleShape(50, 50, 50, new Color(0, 0, 0, 90)),
        new TextShape(50, 52, 56, "?", new Color(255, 255, 255, 200)),
    ]);

    public static readonly Picture Slot = new("table/slot", 120, 168, [new RectShape(0, 0, 120, 168, new Color(255, 255, 255, 30), 12)]);

    public static readonly Picture Bubble = new("table/bubble", 200, 100, [new RectShape(0, 0, 200, 100, new Color(255, 255, 255, 235), 30)]);

    public static readonly IReadOnlyList<Picture> Medals =
    [
        Medal("gold", new Color(240, 190, 60), "1"),
        Medal("silver", new Color(192, 198, 206), "2"),
        Medal("bronze", new Color(196, 122, 64), "3"),
    ];

    private static Picture Medal(string name, Color colour, string label) => new($"table/medal-{name}", 60, 60,
    [
        new CircleShape(30, 30, 30, Color.Lerp(colour, Color.Black, 0.3f)),
        new CircleShape(30, 30, 24, colour),
        new TextShape(30, 31, 30, label, Color.Lerp(colour, Color.Black, 0.55f)),
    ]);
}
