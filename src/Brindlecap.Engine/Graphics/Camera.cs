using System.Numerics;

namespace Brindlecap.Engine.Graphics;

/// <summary>
/// The main camera. Orthographic by default; world y points up, screen pixels have their origin at the
/// top-left corner with y pointing down.
/// </summary>
public sealed class Camera
{
    private readonly Screen _screen;
    private float _shakeLeft;
    private float _shakeStrength;

    internal Camera(Screen screen) => _screen = screen;

    public bool orthographic { get; set; } = true;

    /// <summary>Half of the visible height in world units.</summary>
    public float orthographicSize { get; set; } = 5f;

    /// <summary>Vertical field of view in degrees; only a perspective camera uses it.</summary>
    public float fieldOfView { get; set; } = 60f;

    public Vector3 Position { get; set; } = new(0, 0, -10);

    public Color Background { get; set; } = new(20, 60, 40);

    public float Aspect => _screen.height == 0 ? 1f : (float)_screen.width / _screen.height;

    /// <summary>The current shake displacement in world units (desktop stand-in for vibration).</summary>
    public Vector2 ShakeOffset { get; private set; }

    /// <summary>Pixels per world unit at the current screen size.</summary>
    public float PixelsPerUnit => _screen.height / (2f * orthographicSize);

    public Vector2 ScreenToWorldPoint(Vector2 screen)
    {
        var ppu = PixelsPerUnit;
        var x = (screen.X - _screen.width / 2f) / ppu + Position.X;
        var y = (_screen.height / 2f - screen.Y) / ppu + Position.Y;
        return new Vector2(x, y);
    }

    public Vector2 WorldToScreenPoint(Vector3 world)
    {
        var ppu = PixelsPerUnit;
        var x = (world.X - Position.X) * ppu + _screen.width / 2f;
        var y = _screen.height / 2f - (world.Y - Position.Y) * ppu;
        return new Vector2(x, y);
    }

    /// <summary>Where a world point is drawn this frame: its screen point moved by the shake, which touches ignore.</summary>
    public Vector2 WorldToDrawPoint(Vector3 world) =>
        WorldToScreenPoint(world) + new Vector2(ShakeOffset.X, -ShakeOffset.Y) * PixelsPerUnit;

    /// <summary>Shakes the view for a moment.</summary>
    public void Shake(float seconds = 0.3f, float strength = 0.08f)
    {
        _shakeLeft = seconds;
        _shakeStrength = strength;
    }

    internal void Advance(float dt, Random jitter)
    {
        if (_shakeLeft <= 0)
        {
            ShakeOffset = Vector2.Zero;
            return;
        }
        _shakeLeft -= dt;
        var s = _shakeStrength * Math.Clamp(_shakeLeft / 0.3f, 0f, 1f);
        ShakeOffset = new Vector2((jitter.NextSingle() * 2 - 1) * s, (jitter.NextSingle() * 2 - 1) * s);
    }
}
