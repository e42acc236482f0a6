using System.Numerics;
using Brindlecap.Engine.Graphics;

namespace Brindlecap.Game.practice;

/// <summary>Where the practice table's objects stand (world units; the camera shows 10 units of height).</summary>
public static class OfflineLayout
{
    public const float CameraSize = 5f;

    /// <summary>World units across that must stay on screen: the four columns with a small margin.</summary>
    public const float DesignWidth = 5.7f;
    /// <summary>Narrow enough that the outer columns stay on screen at the tall-screen positions (x = ±2).</summary>
    public static readonly Vector2 CardSize = new(1.0f, 1.4f);
    public static readonly float[] ColumnX = [-2.06f, -0.69f, 0.69f, 2.06f];
    public const float ColumnY = -2.85f;

    public static readonly Vector3 UserCardRest = new(-0.55f, 1.6f, -1f);
    public static readonly Vector3 ComputerCardRest = new(0.55f, 2.0f, -2f);
    public static readonly Vector3 ComputerCardStart = new(0f, 3.55f, -3f);

    public static readonly Vector3 ComputerRow = new(0f, 3.55f, 20f);
    public const int ComputerRowImages = 10;
    public const float ComputerRowStep = 0.36f;
    public const float ComputerRowScale = 0.62f;

    public static readonly Vector3 Glow = new(0f, -1.75f, 60f);
    public static readonly Vector2 GlowSize = new(5.5f, 4.3f);

    /// <summary>How far the slide animation carries a finished round, and how long it takes.</summary>
    public const float SlideDistance = 7f;
    public const float SlideSeconds = 0.6f;

    public const float ToastSeconds = 3.2f;

    /// <summary>The toast's height above the screen's middle, in reference units: between the table and the hand.</summary>
    public const float ToastY = 90f;

    public static readonly Color EnabledTint = Color.White;
    public static readonly Color DisabledTint = new(110, 110, 120);
}
