/*
 * Draws the fronts and the back of the cards as pictures in a 100 by 140 box. A front is built
 * when it is first asked for and then kept in a dictionary under a number made from suit and
 * value; the back is kept in a field of its own. Both builders list their shapes from back to
 * front, and the fronts take their symbols from SuitShapes and their printed number from Deck.
 */
using Brindlecap.Engine.Graphics;
using Brindlecap.Game.core;

namespace Brindlecap.Game.content;

/// <summary>
/// Card faces: one colour per suit (spades red, hearts yellow, clubs blue, diamonds green), the
/// card's number in the top corner where it stays visible when cards overlap in a column, and the
/// suit symbol so colour is never the only cue.
/// </summary>
public static class CardPictures
{
    public const float Width = 100;
    public const float Height = 140;

    private static readonly Color Ink = new(28, 28, 36);
    private static readonly Dictionary<int, Picture> Faces = [];
    private static Picture? _back;

    /// <summary>
    /// Diamonds take the default arm, as would a value outside the enum.
    /// </summary>
    public static Color SuitColor(Suit suit) => suit switch
    {
        Suit.SPADE => new Color(229, 57, 53),
        Suit.HEART => new Color(253, 216, 53),
        Suit.CLUB => new Color(119, 171, 231),
        _ => new Color(0, 214, 110),
    };

    public static Picture Face(Suit suit, CardValue value)
    {
        // Values run from 2 to 14, so a factor of 100 keeps the suits apart: the ace of hearts
        // gives 1 * 100 + 14 = 114.
        var key = (int)suit * 100 + (int)value;
        // Lookup and insertion share one lock, because a Dictionary must not be read while another
        // thread writes to it; callers asking for the same card get the same picture.
        lock (Faces)
        {
            if (!Faces.TryGetValue(key, out var picture))
                Faces[key] = picture = BuildFace(suit, value);
            return picture;
        }
    }

    public static Picture Back => _back ??= BuildBack();

    private static Picture BuildFace(Suit suit, CardValue value)
    {
        var colour = SuitColor(suit);
        // This is the printed number, not the enum's: a king has value 13 but shows 40.
        var number = Deck.FaceNumber(value).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var shapes = new List<Shape>
        {
            new RectShape(0, 0, Width, Height, new Color(250, 250, 246), 10, Ink, 2.5f),
            new RectShape(5, 5, Width - 10, Height - 10, colour, 8),
            new TextShape(10, 19, 30, number, Ink, TextAlign.Left),
            new RectShape(20, 42, Width - 40, Height - 66, new Color(255, 255, 255, 150), 12),
        };
        shapes.AddRange(SuitShapes.Symbol(suit, Width - 33, 7, 24, Ink));
        // The large symbol is 44 wide, from x = 28 to 72, which centres it on the pale panel that
        // spans 20 to 80.
        shapes.AddRange(SuitShapes.Symbol(suit, 28, 52, Width - 56, Ink));
        shapes.Add(new TextShape(Width - 10, Height - 16, 22, number, Ink, TextAlign.Right));
        return new Picture($"card/{suit}/{value}", Width, Height, shapes);
    }

    private static Picture BuildBack()
    {
        var navy = new Color(32, 48, 112);
        var gold = new Color(226, 183, 76);
        var shapes = new List<Shape>
        {
            new RectShape(0, 0, Width, Height, new Color(250, 250, 246), 10, Ink, 2.5f),
            new RectShape(6, 6, Width - 12, Height - 12, navy, 8),
        };
        // Dot centres run from x = 20 to 80 and y = 22 to 119.5; the ring and letter are added
        // afterwards so they lie on top.
        for (var row = 0; row < 6; row++)
            for (var col = 0; col < 4; col++)
                shapes.Add(new CircleShape(20 + col * 20, 22 + row * 19.5f, 5, new Color(52, 72, 150)));
        shapes.Add(new RingShape(Width / 2, Height / 2, 18, 23, gold));
        shapes.Add(new TextShape(Width / 2, Height / 2, 26, "B", gold));
        return new Picture("card/back", Width, Height, shapes);
    }
}
