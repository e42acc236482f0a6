using System.Numerics;
using Brindlecap.Engine.Scene;
using Brindlecap.Engine.Ui;

namespace Brindlecap.Game.table;

/// <summary>Puts screen-anchored controls over points of the table's world.</summary>
public static class WorldPoint
{
    /// <summary>Moves a UI node so its middle stands over a world point, keeping its depth.</summary>
    public static void Place(Node ui, Vector2 worldPoint)
    {
        if (ui.Parent is not { } parent || ui.GetComponent<UiRect>() is not { } rect)
            return;
        var screen = ui.World.Camera.WorldToScreenPoint(new Vector3(worldPoint, 0));
        var (p, s) = UiLayout.Measure(parent);
        if (s <= 0)
            return;
        var x = (screen.X - p.X - rect.anchor.X * p.W) / s;
        var y = (p.Y + (1 - rect.anchor.Y) * p.H - screen.Y) / s;
        ui.LocalPosition = new Vector3(x, y, ui.LocalPosition.Z);
    }
}
