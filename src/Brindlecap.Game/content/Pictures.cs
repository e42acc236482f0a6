/*
 * Holds the shared pictures as static fields, built once when the class is initialised, each in
 * its own coordinate box with y growing downwards. Shapes are listed from back to front. Confetti
 * differs: it makes a new picture per call and puts the colour in the name, so that flakes of
 * different colours have different names.
 */
using System.Numerics;
using Brindlecap.Engine.Graphics;

namespace Brindlecap.Game.content;

/// <summary>Table furniture and small icons drawn from shapes.</summary>
public static class Pictures
{
    /// <summary>
    /// Must stay above the pictures that use it: static fields are initialised in textual order, so
    /// a picture placed earlier would read the colour before it is set.
    /// </summary>
    private static readonly Color Gold = new(240, 190, 60);

    public static readonly Picture Felt = new("felt", 100, 180,
    [
        new RingShape(50, 72, 40, 41.5f, new Color(255, 255, 255, 28)),
    ]);

    /// <summary>
    /// Each translucent layer is inset 3 units from the last, so the outermost band has one layer,
    /// the next two and the inside all three, which softens the edge.
    /// </summary>
    public static readonly Picture Glow = new("glow", 100, 100,
    [
        new RectShape(0, 0, 100, 100, new Color(255, 236, 140, 40), 16),
        new RectShape(3, 3, 94, 94, new Color(255, 236, 140, 40), 14),
        new RectShape(6, 6, 88, 88, new Color(255, 236, 140, 30), 12),
    ]);

    /// <summary>
    /// The star comes last so that it shows on the cup; its ten points alternate between tips and
    /// inner corners.
    /// </summary>
    public static readonly Picture Trophy = new("trophy", 100, 100,
    [
        new PolygonShape([new(22, 12), new(78, 12), new(68, 52), new(32, 52)], Gold),
        new CircleShape(50, 46, 20, Gold),
        new RingShape(22, 28, 9, 14, Gold),
        new RingShape(78, 28, 9, 14, Gold),
        new RectShape(44, 60, 12, 16, Gold),
        new RectShape(30, 76, 40, 12, new Color(150, 100, 30), 3),
        new PolygonShape([new(50, 20), new(54, 30), new(64, 30), new(56, 37), new(59, 47), new(50, 41), new(41, 47), new(44, 37), new(36, 30), new(46, 30)], new Color(255, 245, 200)),
    ]);

    /// <summary>
    /// The shaft ends at y = 44 while the head begins at 40; the overlap leaves no seam between
    /// them.
    /// </summary>
    public static readonly Picture ArrowDown = new("arrow-down", 60, 80,
    [
        new RectShape(20, 0, 20, 44, Gold, 4),
        new PolygonShape([new(0, 40), new(60, 40), new(30, 80)], Gold),
    ]);

    public static readonly Picture ArrowRight = new("arrow-right", 80, 60,
    [
        new RectShape(0, 20, 44, 20, Gold, 4),
        new PolygonShape([new(40, 0), new(80, 30), new(40, 60)], Gold),
    ]);

    public static readonly Picture CloseIcon = new("close", 60, 60,
    [
        new CircleShape(30, 30, 30, new Color(0, 0, 0, 110)),
        new LineShape(18, 18, 42, 42, 6, Color.White),
        new LineShape(42, 18, 18, 42, 6, Color.White),
    ]);

    /// <summary>
    /// The smaller gold disc leaves a darker rim 6 units wide.
    /// </summary>
    public static readonly Picture Coin = new("coin", 60, 60,
    [
        new CircleShape(30, 30, 30, new Color(200, 140, 20)),
        new CircleShape(30, 30, 24, Gold),
        new TextShape(30, 31, 30, "B", new Color(150, 95, 10)),
    ]);

    /// <summary>A small confetti flake in the given colour.</summary>
    public static Picture Confetti(Color colour) => new($"confetti/{colour}", 10, 16, [new RectShape(0, 0, 10, 16, colour, 2)]);

    public static Vector2 Size(Picture p) => new(p.Width, p.Height);
}
