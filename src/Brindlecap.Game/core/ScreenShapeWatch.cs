using Brindlecap.Engine.Graphics;

namespace Brindlecap.Game.core;

/// <summary>Remembers the window shape a scene last laid itself out for, so that a later change of shape is noticed.</summary>
public struct ScreenShapeWatch
{
    private (int Width, int Height) _for;

    /// <summary>Notes the screen's shape; true when it differs from the one noted last.</summary>
    public bool Changed(Screen screen)
    {
        var now = (screen.width, screen.height);
        if (now == _for)
            return false;
        _for = now;
        return true;
    }
}
