using System.Numerics;
using Brindlecap.Engine.Graphics;
using Brindlecap.Engine.Scene;
using Brindlecap.Engine.Ui;

namespace Brindlecap.Game.content;

/// <summary>Builds the common UI pieces of every scene with one look.</summary>
public static class UiKit
{
    public static readonly Color PanelColor = new(22, 30, 46);

    /// <summary>How much a modal panel's backdrop hides; hints that point at the table leave it in view.</summary>
    public static readonly Color Backdrop = new(0, 0, 0, 215);
    public static readonly Color Accent = new(255, 193, 7);
    public static readonly Color ButtonBlue = new(33, 118, 210);
    public static readonly Color ButtonGreen = new(46, 160, 67);
    public static readonly Color ButtonGrey = new(96, 106, 120);
    public static readonly Color Text = new(245, 245, 245);

    public static Node Canvas(World world, string name = "Canvas", int order = 0)
    {
        var n = world.CreateNode(name);
        n.AddComponent<Canvas>(c => c.sortingOrder = order);
        return n;
    }

    /// <summary>A UI node with a rectangle; position is the offset from the anchor in reference units.</summary>
    public static Node Rect(Node parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var n = parent.World.CreateNode(name, parent, new Vector3(position, 0));
        n.AddComponent<UiRect>(r =>
        {
            r.anchor = anchor;
            r.size = size;
        });
        return n;
    }

    public static Node Stretch(Node parent, string name, Vector4 margins = default)
    {
        var n = parent.World.CreateNode(name, parent);
        n.AddComponent<UiRect>(r =>
        {
            r.stretch = true;
            r.margins = margins;
        });
        return n;
    }

    public static Panel Panel(Node node, Color colour, float radius = 28f, Color? border = null)
    {
        return node.AddComponent<Panel>(p =>
        {
            p.color = colour;
            p.cornerRadius = radius;
            p.borderColor = border;
        });
    }

    public static Label Label(Node parent, string name, string text, float size, Vector2 anchor, Vector2 position,
        Vector2 box, TextAnchor align = TextAnchor.MiddleCenter, Color? colour = null)
    {
        var n = Rect(parent, name, anchor, position, box);
        return n.AddComponent<Label>(l =>
        {
            l.text = text;
            l.fontSize = size;
            l.alignment = align;
            l.color = colour ?? Text;
        });
    }

    public static Button Button(Node parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size,
        Color colour, Action onClick, float fontSize = 56f)
    {
        var n = Rect(parent, name, anchor, position, size);
        Panel(n, colour, Math.Min(size.Y / 2, 36f), new Color(255, 255, 255, 70));
        var label = Stretch(n, "Text");
        label.AddComponent<Label>(l =>
        {
            l.text = text;
            l.fontSize = fontSize;
            l.bold = true;
        });
        return n.AddComponent<Button>(b => b.AddListener(onClick));
    }

    public static UiImage Image(Node parent, string name, Picture? picture, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var n = Rect(parent, name, anchor, position, size);
        return n.AddComponent<UiImage>(i => i.picture = picture);
    }

    /// <summary>A modal panel: a centred dialog box over a backdrop that hides the rest, hidden until opened.</summary>
    public static (Node Root, Node Box) Modal(Node canvas, string name, Vector2 boxSize)
    {
        var root = ModalRoot(canvas, name, dim: true);
        var box = Rect(root, "Box", new Vector2(0.5f, 0.5f), Vector2.Zero, boxSize);
        Panel(box, PanelColor, 40, new Color(255, 255, 255, 40));
        root.SetActive(false);
        return (root, box);
    }

    /// <summary>
    /// The root of a modal panel: while it is open, only it is drawn over the rest and takes the pointer and
    /// the keys. A panel that points at something on the table keeps the table in view (no dimming).
    /// </summary>
    public static Node ModalRoot(Node canvas, string name, bool dim)
    {
        var root = Stretch(canvas, name);
        root.AddComponent<ModalPanel>(m => m.backdrop = dim ? Backdrop : Color.White.WithAlpha(0));
        // The root catches touches outside the box, so nothing behind the panel takes them.
        Panel(root, Color.White.WithAlpha(0), 0);
        return root;
    }

    /// <summary>A hint card with a text and one OK-style button, hidden until opened.</summary>
    public static Node Hint(Node canvas, string name, string text, string button, Action onClick, float y = 0f, bool dim = true)
    {
        var root = ModalRoot(canvas, name, dim);
        var box = Rect(root, "Box", new Vector2(0.5f, 0.5f), new Vector2(0, y), new Vector2(900, 520));
        Panel(box, PanelColor, 40, Accent);
        Label(box, "Text", text, 50, new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(820, 330));
        Button(box, "Ok", button, new Vector2(0.5f, 0f), new Vector2(0, 90), new Vector2(320, 120), ButtonGreen, onClick);
        root.SetActive(false);
        return root;
    }
}
