using System.Numerics;
using Brindlecap.Engine.Scene;
using Microsoft.Extensions.Logging;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Brindlecap.Engine.Backends.Raylib;

/// <summary>
/// Draws one frame of a world: the background, the world's sprites back to front, then the UI.
/// </summary>
internal sealed class RaylibRenderer : IDisposable
{
    private readonly BlendState _blend = new();
    private readonly PictureCache _pictures;
    private readonly UiRenderer _ui;
    private readonly List<Sprite> _sprites = [];
    private readonly List<Node> _nodes = [];

    public RaylibRenderer(Font font, ILogger log)
    {
        _pictures = new PictureCache(font, _blend, log);
        _ui = new UiRenderer(font, _pictures, _blend);
    }

    /// <summary>
    /// How long a frame may spend making queued pictures before its own drawing: more while a scene or window
    /// shape is new, so it is sharp within a few frames, and little during play, so a copy made then (a dealt
    /// card) costs no frame more than a fraction of a millisecond.
    /// </summary>
    private const double OpeningBudgetMs = 3.0;
    private const double PlayBudgetMs = 0.2;

    private bool _opening;

    // The window's first frame is slow whatever it does, so it makes all of its scene's pictures at once
    // instead of leaving a dozen slow frames after it; later scenes spread theirs.
    private bool _firstPrepared;

    private string? _preparedScene;
    private (int W, int H) _preparedScreen;
    private int _framesSincePrepared;

    /// <summary>Copies made during play (dealt cards, new seats) are picked up by a look round this often.</summary>
    private const int RescanFrames = 120;

    /// <summary>Picture textures made so far, for logs.</summary>
    public int CachedPictures => _pictures.Count;

    /// <summary>Picture textures that had to be made in the middle of a frame.</summary>
    public int MadeInFrame => _pictures.MadeInFrame;

    /// <summary>Issues the frame's drawing; the caller brackets it with BeginDrawing/EndDrawing.</summary>
    public void Draw(World world)
    {
        _blend.Reset();
        RL.ClearBackground(world.Camera.Background.ToRaylib());
        DrawSprites(world);
        _ui.Draw(world);
        _blend.Reset();
    }

    /// <summary>
    /// Queues every picture the scene may show (hidden ones too) when the scene or the window changes, and
    /// now and then for copies made since, then makes queued pictures within a small budget.
    /// </summary>
    public void PrepareAhead(World world)
    {
        var screen = (world.Screen.width, world.Screen.height);
        var changed = world.Scenes.ActiveScene != _preparedScene || screen != _preparedScreen;
        if (changed || ++_framesSincePrepared >= RescanFrames)
        {
            _opening |= changed;
            _preparedScene = world.Scenes.ActiveScene;
            _preparedScreen = screen;
            _framesSincePrepared = 0;
            QueueScene(world);
        }
        _pictures.MakeWaiting(!_firstPrepared ? double.PositiveInfinity : _opening ? OpeningBudgetMs : PlayBudgetMs);
        _firstPrepared = true;
        _opening &= _pictures.Waiting > 0 || _pictures.InFlight > 0;
    }

    private void QueueScene(World world)
    {
        var ppu = world.Camera.PixelsPerUnit;
        world.CollectNodes(_nodes);
        foreach (var node in _nodes)
        {
            if (node.GetComponent<SpriteRenderer>() is { picture: { } picture } sr)
            {
                var scale = node.LossyScale;
                _pictures.Prepare(picture, new Vector2(sr.size.X * scale.X, sr.size.Y * scale.Y) * ppu);
            }
            if (node.GetComponent<Ui.UiImage>() is { } image && (image.picture != null || image.upcomingPictures.Count > 0)
                && Ui.UiLayout.CanvasOf(node) != null)
            {
                var rect = Ui.UiLayout.Measure(node).Rect;
                var size = new Vector2(rect.W, rect.H);
                if (image.picture != null)
                    _pictures.Prepare(image.picture, size);
                foreach (var upcoming in image.upcomingPictures)
                    _pictures.Prepare(upcoming, size);
            }
        }
    }

    public void Dispose() => _pictures.Dispose();

    /// <summary>
    /// Larger world z is further from the camera and goes first; equal depths fall back to the
    /// sorting order, then to the order of the scene tree.
    /// </summary>
    private void DrawSprites(World world)
    {
        _sprites.Clear();
        var index = 0;
        world.CollectNodes(_nodes);
        foreach (var node in _nodes)
        {
            index++;
            if (node.GetComponent<SpriteRenderer>() is not { enabled: true, picture: not null } sr || !node.activeInHierarchy)
                continue;
            _sprites.Add(new Sprite(node, sr, node.Position.Z, sr.sortingOrder, index));
        }
        _sprites.Sort(static (a, b) =>
        {
            var byDepth = b.Z.CompareTo(a.Z);
            if (byDepth != 0)
                return byDepth;
            var byOrder = a.Order.CompareTo(b.Order);
            return byOrder != 0 ? byOrder : a.TreeIndex.CompareTo(b.TreeIndex);
        });
        var camera = world.Camera;
        var ppu = camera.PixelsPerUnit;
        foreach (var s in _sprites)
        {
            var scale = s.Node.LossyScale;
            var size = new Vector2(s.Renderer.size.X * scale.X, s.Renderer.size.Y * scale.Y) * ppu;
            if (size.X <= 0 || size.Y <= 0)
                continue;
            var colour = s.Renderer.color * s.Node.Tint;
            if (colour.A == 0)
                continue;
            var centre = camera.WorldToDrawPoint(s.Node.Position);
            if (s.Renderer.sharedMaterial is { } material && material.HasProperty("_ColorA") && material.HasProperty("_ColorB"))
            {
                _blend.Premultiplied();
                RL.DrawRectangleGradientV((int)MathF.Floor(centre.X - size.X / 2), (int)MathF.Floor(centre.Y - size.Y / 2),
                    (int)MathF.Ceiling(size.X) + 1, (int)MathF.Ceiling(size.Y) + 1,
                    material.GetColor("_ColorA").Premultiplied(), material.GetColor("_ColorB").Premultiplied());
            }
            // A picture of no shapes (and no file) only carries its material's gradient.
            if (s.Renderer.picture!.Shapes.Count == 0 && s.Renderer.picture.Png == null)
                continue;
            var texture = _pictures.Get(s.Renderer.picture!, size);
            _blend.Premultiplied();
            RL.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, -texture.Height),
                new Rectangle(centre.X - size.X / 2, centre.Y - size.Y / 2, size.X, size.Y), Vector2.Zero, 0,
                colour.Premultiplied());
        }
    }

    private readonly record struct Sprite(Node Node, SpriteRenderer Renderer, float Z, int Order, int TreeIndex);
}
