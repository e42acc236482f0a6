/*
 * Turns a table of colour sets into ten face pictures that share one layout. The first read of the
 * list runs the builder over each row and keeps the array, so later reads return the same
 * pictures. A row's position becomes part of its picture's name, avatar/0 to avatar/9, so moving
 * rows changes which face a name stands for.
 */
using Brindlecap.Engine.Graphics;

namespace Brindlecap.Game.content;

/// <summary>The built-in avatar pictures: simple faces on coloured discs, drawn from shapes.</summary>
public static class Avatars
{
    private static readonly (Color Disc, Color Skin, Color Hair, bool LongHair)[] Looks =
    [
        (new(66, 133, 244), new(241, 194, 150), new(60, 40, 30), false),
        (new(234, 67, 53), new(198, 134, 66), new(20, 20, 20), true),
        (new(251, 188, 5), new(255, 219, 172), new(200, 120, 40), false),
        (new(52, 168, 83), new(141, 85, 36), new(30, 20, 10), true),
        (new(156, 39, 176), new(224, 172, 105), new(90, 60, 20), false),
        (new(0, 172, 193), new(255, 224, 189), new(230, 200, 90), true),
        (new(255, 112, 67), new(180, 120, 80), new(50, 50, 60), false),
        (new(121, 85, 72), new(234, 192, 134), new(140, 30, 30), true),
        (new(96, 125, 139), new(255, 205, 148), new(40, 40, 40), false),
        (new(233, 30, 99), new(160, 100, 60), new(10, 10, 10), true),
    ];

    private static Picture[]? _all;

    public static IReadOnlyList<Picture> All => _all ??= Looks.Select(Build).ToArray();

    private static Picture Build((Color Disc, Color Skin, Color Hair, bool LongHair) look, int index)
    {
        const float s = 100;
        var ink = new Color(40, 30, 30);
        // Later shapes lie over earlier ones, so the list runs from back to front. The shoulders
        // are a circle whose top is at 110 - 42 = 68, just where the head ends (44 + 24).
        var shapes = new List<Shape>
        {
            new CircleShape(50, 50, 50, look.Disc),
            new CircleShape(50, 110, 42, Color.Lerp(look.Disc, Color.Black, 0.35f)),
        };
        // Must come before the head: the hair spans x 24 to 76 and the head 26 to 74, leaving a
        // thin edge at each side and hair down to y = 78.
        if (look.LongHair)
            shapes.Add(new RectShape(24, 30, 52, 48, look.Hair, 20));
        shapes.Add(new CircleShape(50, 44, 24, look.Skin));
        shapes.Add(new RectShape(27, 18, 46, 16, look.Hair, 8));
        shapes.Add(new CircleShape(41, 44, 3.2f, ink));
        shapes.Add(new CircleShape(59, 44, 3.2f, ink));
        shapes.Add(new RectShape(42, 55, 16, 3.5f, ink, 1.7f));
        shapes.Add(new RingShape(50, 50, 47, 50, new Color(255, 255, 255, 200)));
        return new Picture($"avatar/{index}", s, s, shapes);
    }
}
