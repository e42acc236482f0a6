using Brindlecap.Engine.Scene;
using Microsoft.Extensions.Logging;

namespace Brindlecap.Game.menu;

/// <summary>
/// Chooses the main camera's viewing size by the window's shape when the scene starts and again whenever
/// the window is resized.
/// </summary>
/// <remarks>
/// The phone rule (5.4 below an aspect of 0.5, 5 at exactly 0.5, a wider field of view above) is kept as the
/// floor; on top of it the camera always shows <see cref="designWidth"/> world units across, because a desktop
/// window can be far narrower than any phone and the outer hand columns must never leave the screen.
/// </remarks>
public sealed class AspectRationHandler : Component, ITimedUpdate
{
    private int _width;
    private int _height;

    /// <summary>Not used.</summary>
    public float width { get; set; }

    /// <summary>World units that must stay visible across the window.</summary>
    public float designWidth { get; set; } = 5.6f;

    /// <summary>Half the visible height, in world units, the scene is laid out for.</summary>
    public float designHalfHeight { get; set; } = 5f;

    public override void Start() => Apply();

    /// <summary>Due only when the window has been resized since the camera was last fitted.</summary>
    public float SecondsUntilDue() => World.Screen.width != _width || World.Screen.height != _height ? 0f : float.PositiveInfinity;

    public override void Update()
    {
        if (World.Screen.width != _width || World.Screen.height != _height)
            Apply();
    }

    private void Apply()
    {
        _width = World.Screen.width;
        _height = World.Screen.height;
        var camera = World.Camera;
        var a = camera.Aspect;
        World.Logs.CreateLogger("AspectRationHandler").LogDebug("Aspect: {Aspect}", a);
        var size = designHalfHeight;
        if (a < 0.5f)
            size = 5.4f;
        else if (a == 0.5f)
            size = 5f;
        else
            camera.fieldOfView = 65f;
        camera.orthographicSize = MathF.Max(size, designWidth / 2f / a);
    }
}
