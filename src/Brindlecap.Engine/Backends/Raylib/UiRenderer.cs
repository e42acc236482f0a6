/*
 * Paints the UI one node at a time in the order UiEvents supplies, so later nodes cover earlier
 * ones. Draw drops nodes with nothing to show, keeps the scissor in step with the scroll view a
 * node sits in, and hands the rest to the panel, image, label and focus helpers. Look turns a
 * node's tint, fade and button state into final colours, which are premultiplied to match the
 * blend mode. Text layouts are remembered per label between frames, so an unchanged label is not
 * broken into lines again.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Brindlecap.Engine.Scene;
using Brindlecap.Engine.Ui;
using Raylib_cs;
using EColor = Brindlecap.Engine.Graphics.Color;
using RL = Raylib_cs.Raylib;

namespace Brindlecap.Engine.Backends.Raylib;

/// <summary>
/// Draws the canvases over the world: on each node its panel, then its image, then its label. A node's
/// alpha is the product of the tint alphas up its ancestry, so fading a parent fades the whole group.
/// </summary>
internal sealed class UiRenderer(Font font, PictureCache pictures, BlendState blend)
{
    private const float PressedShade = 0.85f;
    private const float HoverShade = 1.12f;
    private static readonly EColor FocusRing = new(255, 214, 64);
    private const float DisabledFade = 0.5f;

    /// <summary>
    /// Weak keys let a removed label be collected along with its layout, where an ordinary
    /// dictionary would keep it alive. A label holds one layout, replaced when its key changes.
    /// </summary>
    private readonly ConditionalWeakTable<Label, CachedLayout> _layouts = [];

    // Kept across frames: a frame's drawing should leave no garbage behind.
    private readonly HashSet<Label> _carets = [];
    private readonly List<Node> _order = [];

    public void Draw(World world)
    {
        var carets = _carets;
        carets.Clear();
        foreach (var field in world.FindObjectsOfType<InputField>())
            if (field is { caretVisible: true, textComponent: { } text })
                carets.Add(text);
        var focused = UiEvents.Focused(world);
        ScreenRect? scissor = null;
        UiEvents.CollectDrawOrder(world, _order);
        foreach (var node in _order)
        {
            // Comes before the skips below, so the backdrop does not depend on the node having a
            // panel, image or label of its own.
            if (node.GetComponent<ModalPanel>() is { enabled: true } modal)
                DrawBackdrop(world, modal);
            var panel = node.GetComponent<Panel>();
            var image = node.GetComponent<UiImage>();
            var label = node.GetComponent<Label>();
            if (panel is not { enabled: true } && image is not { enabled: true } && label is not { enabled: true })
                continue;
            var (rect, scale) = UiLayout.Measure(node);
            if (rect.W <= 0 || rect.H <= 0)
                continue;
            // Content of a scroll view draws only inside its viewport, and not at all when scrolled out of it.
            var clip = ScrollView.ClipOf(node);
            if (clip is { } c && (rect.Y > c.Y + c.H || rect.Y + rect.H < c.Y))
                continue;
            // Pictures are rasterised into their own texture, which must not happen under the viewport's scissor.
            if (image is { enabled: true, picture: not null } && scissor != null)
            {
                // Raylib batches draw calls and the scissor applies when the batch is sent, so
                // what is pending must go out before the scissor changes.
                Rlgl.DrawRenderBatchActive();
                RL.EndScissorMode();
                scissor = null;
            }
            // Asking now, at the size DrawImage will ask for, lets any rasterising happen before
            // the scissor is set. The result is dropped because DrawImage asks again.
            if (clip != null && image is { enabled: true, picture: not null })
                pictures.Get(image.picture!, DestOf(image, rect).Size);
            // Neighbouring nodes with the same clip share one scissor, which saves a batch flush
            // between them.
            if (clip != scissor)
            {
                Rlgl.DrawRenderBatchActive();
                if (clip is { } on)
                    RL.BeginScissorMode((int)on.X, (int)on.Y, (int)MathF.Ceiling(on.W), (int)MathF.Ceiling(on.H));
                else
                    RL.EndScissorMode();
                scissor = clip;
            }
            var look = Look.Of(node);
            if (look.Alpha <= 0)
                continue;
            if (panel is { enabled: true })
                DrawPanel(panel, rect, scale, look);
            if (image is { enabled: true, picture: not null })
                DrawImage(image, rect, look);
            if (label is { enabled: true } && (label.text.Length > 0 || carets.Contains(label)))
                DrawLabel(label, rect, scale, look, carets.Contains(label));
            // The ring is drawn right after its control, so nodes later in the order may cover it
            // and the control's viewport clips it.
            if (focused != null && focused.node == node)
                DrawFocus(rect, scale, panel);
        }
        // The last node drawn may have been clipped, and a scissor left on would cut whatever is
        // drawn next.
        if (scissor != null)
            RL.EndScissorMode();
    }

    private void DrawBackdrop(World world, ModalPanel modal)
    {
        blend.Premultiplied();
        RL.DrawRectangle(0, 0, world.Screen.width, world.Screen.height, modal.backdrop.Premultiplied());
    }

    /// <summary>A ring just outside the focused control, so a keyboard player always sees where Enter goes.</summary>
    private void DrawFocus(ScreenRect rect, float scale, Panel? panel)
    {
        var gap = MathF.Max(3f, 8f * scale);
        var width = MathF.Max(2f, 6f * scale);
        var radius = (panel?.cornerRadius ?? 12f) * scale + gap;
        blend.Premultiplied();
        var ring = new Rectangle(rect.X - gap, rect.Y - gap, rect.W + 2 * gap, rect.H + 2 * gap);
        // Raylib takes roundness as a share of half the shorter side, not as a radius. A 200 by 84
        // control without a panel at scale 1 has a gap of 8, a ring of 216 by 100 and a radius of
        // 20, so roundness is 40 / 100 = 0.4.
        var roundness = Math.Clamp(radius * 2f / MathF.Min(ring.Width, ring.Height), 0f, 1f);
        RL.DrawRectangleRoundedLinesEx(ring, roundness, 16, width, FocusRing.Premultiplied());
    }

    private void DrawPanel(Panel panel, ScreenRect rect, float scale, Look look)
    {
        blend.Premultiplied();
        var border = panel.borderColor is { } b ? look.Apply(b, shade: true) : (EColor?)null;
        PictureCache.DrawRect(new Rectangle(rect.X, rect.Y, rect.W, rect.H), panel.cornerRadius * scale,
            look.Apply(panel.color, shade: true), border, panel.borderWidth * scale);
    }

    /// <summary>Where an image's picture lands inside its rectangle.</summary>
    private static Rectangle DestOf(UiImage image, ScreenRect rect)
    {
        var picture = image.picture!;
        if (!image.preserveAspect || picture.Width <= 0 || picture.Height <= 0)
            return new Rectangle(rect.X, rect.Y, rect.W, rect.H);
        // The smaller ratio makes the whole picture fit, and the spare space is split evenly. A
        // 200 by 100 picture in a 100 by 100 rectangle gets fit 0.5 and lands as 100 by 50, 25
        // pixels down.
        var fit = MathF.Min(rect.W / picture.Width, rect.H / picture.Height);
        var w = picture.Width * fit;
        var h = picture.Height * fit;
        return new Rectangle(rect.X + (rect.W - w) / 2, rect.Y + (rect.H - h) / 2, w, h);
    }

    private void DrawImage(UiImage image, ScreenRect rect, Look look)
    {
        var picture = image.picture!;
        var dest = DestOf(image, rect);
        if (dest.Width <= 0 || dest.Height <= 0)
            return;
        var fill = Math.Clamp(image.fillAmount, 0f, 1f);
        if (fill <= 0f)
            return;
        // A partial radial fill draws a plain coloured ring instead of the picture; at a full fill
        // the picture itself is drawn.
        if (image.fillRadial && fill < 1f)
        {
            DrawRadialFill(image, dest, fill, look);
            return;
        }
        // Requested at the full size even when partly filled, so a moving fill bar keeps asking
        // for the same texture size.
        var texture = pictures.Get(picture, new Vector2(dest.Width, dest.Height));
        // Textures are stored upside down, so the bottom part of the picture is the first rows of the texture.
        var source = new Rectangle(0, 0, texture.Width, -texture.Height * fill);
        // Shrinks the target towards its bottom edge to match the source rows: with a height of
        // 100 and a fill of 0.25 it starts 75 pixels down and is 25 tall, so the picture is
        // revealed from the bottom up without stretching.
        dest = dest with { Y = dest.Y + dest.Height * (1 - fill), Height = dest.Height * fill };
        blend.Premultiplied();
        RL.DrawTexturePro(texture, source, dest, Vector2.Zero, 0, look.Apply(image.color, shade: true).Premultiplied());
    }

    /// <summary>The part of a ring (or pie) that is left, clockwise from the fill's origin, in the image's colour.</summary>
    private void DrawRadialFill(UiImage image, Rectangle dest, float fill, Look look)
    {
        var centre = new Vector2(dest.X + dest.Width / 2, dest.Y + dest.Height / 2);
        var outer = MathF.Min(dest.Width, dest.Height) / 2;
        var inner = outer * Math.Clamp(image.fillInnerRadius, 0f, 0.99f);
        // Raylib's angles start at the right and turn clockwise on screen; the fill's start at the top.
        var start = image.fillOrigin - 90f;
        // Longer arcs get more segments to stay smooth: a quarter uses 16, and short ones keep at
        // least 8. With origin 0 that quarter runs from -90 to 0 degrees, top to right.
        var segments = Math.Max(8, (int)(64 * fill));
        blend.Premultiplied();
        RL.DrawRing(centre, inner, outer, start, start + 360f * fill, segments, look.Apply(image.color, shade: true).Premultiplied());
    }

    private void DrawLabel(Label label, ScreenRect rect, float scale, Look look, bool caret = false)
    {
        if (label.fontSize * scale < 1f)
            return;
        var (block, size) = LayoutFor(label, label.fontSize * scale, rect);
        // The alignment value counts through a three by three grid, row by row from the top left:
        // 5 gives column 2 and row 1, right-aligned and vertically centred.
        var column = (int)label.alignment % 3;
        var row = (int)label.alignment / 3;
        var top = row switch
        {
            0 => rect.Y,
            1 => rect.Y + (rect.H - block.Height) / 2,
            _ => rect.Y + rect.H - block.Height,
        };
        blend.Premultiplied();
        foreach (var piece in block.Pieces)
        {
            var lineWidth = block.LineWidths[piece.Line];
            var left = column switch
            {
                0 => rect.X,
                1 => rect.X + (rect.W - lineWidth) / 2,
                _ => rect.X + rect.W - lineWidth,
            };
            var at = new Vector2(MathF.Round(left + piece.Offset.X), MathF.Round(top + piece.Offset.Y));
            var colour = look.Apply(piece.Color, shade: false).Premultiplied();
            // Bold uses no font of its own: the same text is drawn again one pixel to the right.
            RL.DrawTextEx(font, piece.Text, at, size, 0, colour);
            if (label.bold)
                RL.DrawTextEx(font, piece.Text, at + Vector2.UnitX, size, 0, colour);
        }
        if (caret)
            DrawCaret(label, rect, block, top, size, column, look);
    }

    /// <summary>A thin bar just after the last line's text, as tall as a line.</summary>
    private static void DrawCaret(Label label, ScreenRect rect, TextLayout.Block block, float top, float size, int column, Look look)
    {
        // Arrange starts with one line even for empty text, so an empty field still gets a caret,
        // placed by the label's alignment.
        var line = Math.Max(0, block.LineWidths.Count - 1);
        var width = block.LineWidths.Count > 0 ? block.LineWidths[line] : 0f;
        var left = column switch
        {
            0 => rect.X,
            1 => rect.X + (rect.W - width) / 2,
            _ => rect.X + rect.W - width,
        };
        var y = block.LineWidths.Count > 0 ? top + line * size * TextLayout.LineSpacing : rect.Y + (rect.H - size) / 2;
        var thickness = MathF.Max(2f, size / 14f);
        RL.DrawRectangleRec(new Rectangle(MathF.Round(left + width + thickness), MathF.Round(y), thickness, size),
            look.Apply(label.color, shade: false).Premultiplied());
    }

    /// <summary>The label's text laid out in its rectangle, and the size it is drawn at (smaller than asked only to fit).</summary>
    private (TextLayout.Block Block, float Size) LayoutFor(Label label, float size, ScreenRect rect)
    {
        var fit = label.bestFit;
        // Width matters only when wrapping or fitting, and height only when fitting; otherwise -1
        // takes their place, so resizing the rectangle forces no new layout. Colour is in the key
        // because the pieces carry it. Bold and alignment are applied while drawing and stay out.
        var key = new LayoutKey(label.text, label.color, size, label.wrap || fit ? rect.W : -1, fit ? rect.H : -1, label.richText);
        var cached = _layouts.GetOrCreateValue(label);
        if (cached.Block == null || cached.Key != key)
        {
            var runs = label.richText ? RichText.Parse(label.text, label.color) : [new RichText.Run(label.text, label.color)];
            (cached.Block, cached.Size) = fit
                ? TextLayout.Fit(at => TextLayout.Arrange(font, runs, at, rect.W, label.wrap), size, rect.W, rect.H)
                : (TextLayout.Arrange(font, runs, size, rect.W, label.wrap), size);
            cached.Key = key;
        }
        return (cached.Block, cached.Size);
    }

    private readonly record struct LayoutKey(string Text, EColor Color, float Size, float Width, float FitHeight, bool Rich);

    /// <summary>
    /// GetOrCreateValue builds this through its parameterless constructor, so it must keep one. A
    /// null Block marks a label not laid out yet.
    /// </summary>
    private sealed class CachedLayout
    {
        public LayoutKey Key { get; set; }
        public TextLayout.Block? Block { get; set; }
        public float Size { get; set; }
    }

    /// <summary>How a node's own colours are changed by its tint, its group's fade and its button's state.</summary>
    private readonly record struct Look(EColor Tint, float Alpha, bool Pressed, bool Disabled, bool Hovered = false)
    {
        public static Look Of(Node node)
        {
            var alpha = 1f;
            var disabled = false;
            // Alpha multiplies on the way up: a half-faded node in a half-faded group ends near
            // 0.25. One non-interactable Button on the path disables the node too.
            for (var n = node; n != null; n = n.Parent)
            {
                alpha *= n.Tint.A / 255f;
                disabled |= n.GetComponent<Button>() is { interactable: false };
            }
            // Pressed and hovered come from the node's own button, so a child image of a button is
            // not shaded with it.
            var button = node.GetComponent<Button>();
            var pressed = button is { Pressed: true, interactable: true };
            var hovered = button is { interactable: true, Hovered: true };
            return new Look(node.Tint, alpha, pressed, disabled, hovered);
        }

        public EColor Apply(EColor c, bool shade)
        {
            // Integer division rounds down: 200 under a tint of 128 gives 100. Tint.A is left out
            // because Alpha already includes it.
            var tinted = new EColor((byte)(c.R * Tint.R / 255), (byte)(c.G * Tint.G / 255), (byte)(c.B * Tint.B / 255), c.A);
            if (shade && Pressed)
                tinted = tinted.Scaled(PressedShade);
            else if (shade && Hovered)
                tinted = tinted.Scaled(HoverShade);
            var alpha = Alpha;
            if (Disabled)
            {
                tinted = tinted.Desaturated(DisabledFade);
                alpha *= DisabledFade;
            }
            return tinted.WithAlpha(alpha);
        }
    }
}
