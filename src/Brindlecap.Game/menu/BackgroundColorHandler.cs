using System.Numerics;
using Brindlecap.Engine.Graphics;
using Brindlecap.Engine.Scene;
using Brindlecap.Engine.Ui;

namespace Brindlecap.Game.menu;

/// <summary>
/// Stretches the background picture over the screen by the window's shape and tints it with a two-colour
/// gradient; the size is chosen again whenever the window is resized, the colours every frame.
/// </summary>
/// <remarks>
/// The phone sizes are kept as the least the background covers; a desktop window can be much wider or
/// taller than a phone, so the background also grows to the camera's whole view and never leaves bars.
/// </remarks>
public sealed class BackgroundColorHandler : Component, ITimedUpdate
{
    private int _width;
    private int _height;
    private float _cameraSize;

    public Color colorADelhi { get; set; } = new(24, 96, 64);
    public Color colorB { get; set; } = new(8, 44, 30);
    public Color colorADubai { get; set; } = new(120, 70, 30);
    public Color colorALondon { get; set; } = new(60, 70, 90);
    public Color colorAThailand { get; set; } = new(150, 60, 90);
    public Color colorASydney { get; set; } = new(30, 90, 140);
    public Color colorANewyork { get; set; } = new(70, 50, 110);

    /// <summary>Not used.</summary>
    public Color colorA { get; set; }

    /// <summary>Not used.</summary>
    public Canvas? canvas { get; set; }

    public SpriteRenderer? renderer { get; private set; }

    public override void Start()
    {
        renderer = node.GetComponent<SpriteRenderer>();
        if (renderer != null)
            renderer.sharedMaterial ??= new Material();
        Resize();
        ApplyColours();
    }

    /// <summary>Due only when the window or camera changed size or a colour differs from the material's.</summary>
    public float SecondsUntilDue()
    {
        var screen = World.Screen;
        if (screen.width != _width || screen.height != _height || World.Camera.orthographicSize != _cameraSize)
            return 0f;
        if (renderer?.sharedMaterial is { } m && (m.GetColor("_ColorA") != colorADelhi || m.GetColor("_ColorB") != colorB))
            return 0f;
        return float.PositiveInfinity;
    }

    public override void Update()
    {
        var screen = World.Screen;
        if (screen.width != _width || screen.height != _height || World.Camera.orthographicSize != _cameraSize)
            Resize();
        ApplyColours();
    }

    /// <summary>The background's scale for an aspect ratio, the screen's pixel size deciding the 640 × 960 case.</summary>
    public static (Vector3 Scale, bool MatchHeight) ScaleFor(float a, int width, int height)
    {
        if (a < 0.5f)
            return (new Vector3(10, 20, 1), false);
        if (a == 0.5f)
            return (new Vector3(9, 18, 1), false);
        if (a >= 0.74f || (width == 640 && height == 960))
            return (new Vector3(12, 16, 1), true);
        return (new Vector3(10, 16, 1), false);
    }

    private void Resize()
    {
        var screen = World.Screen;
        var camera = World.Camera;
        _width = screen.width;
        _height = screen.height;
        _cameraSize = camera.orthographicSize;
        var (scale, matchHeight) = ScaleFor(camera.Aspect, screen.width, screen.height);
        var size = renderer?.size ?? Vector2.One;
        var visibleHeight = 2f * camera.orthographicSize + 0.2f;
        var visibleWidth = visibleHeight * camera.Aspect + 0.2f;
        node.LocalScale = new Vector3(MathF.Max(scale.X, visibleWidth / size.X), MathF.Max(scale.Y, visibleHeight / size.Y), scale.Z);
        if (matchHeight && World.FindObjectsOfType<Canvas>().FirstOrDefault(c => c.node.Name == "Canvas") is { } main)
            main.matchWidthOrHeight = 1f;
    }

    private void ApplyColours()
    {
        if (renderer?.sharedMaterial is not { } material)
            return;
        material.SetColor("_ColorA", colorADelhi);
        material.SetColor("_ColorB", colorB);
    }

    public void SeDubaiBackground() => colorADelhi = colorADubai;
    public void SetLondonBackground() => colorADelhi = colorALondon;
    public void SetThailandBackground() => colorADelhi = colorAThailand;
    public void SetSydneyBackground() => colorADelhi = colorASydney;
    public void SetNewyorkBackground() => colorADelhi = colorANewyork;
}
