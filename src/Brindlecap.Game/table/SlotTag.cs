using System.Numerics;
using Brindlecap.Engine.Scene;
using Brindlecap.Engine.Ui;

namespace Brindlecap.Game.table;

/// <summary>Keeps a screen label just under a card slot of the table, whatever the window's shape.</summary>
public sealed class SlotTag : Component, ITimedUpdate
{
    private (Vector2 Point, int Width, int Height)? _placedAt;

    public Node slot { get; set; } = null!;

    /// <summary>World units from the slot's middle down to the tag: half a table card and a little.</summary>
    public float drop { get; set; } = MultiplayerLayout.SlotTagDrop;

    /// <summary>Due only when the slot has moved on the screen since the tag was placed.</summary>
    public float SecondsUntilDue() =>
        slot == null || slot.IsDestroyed || _placedAt == ScreenPoint() ? float.PositiveInfinity : 0f;

    public override void Update()
    {
        if (slot == null || slot.IsDestroyed)
            return;
        WorldPoint.Place(node, Target);
        _placedAt = ScreenPoint();
    }

    private Vector2 Target => new(slot.Position.X, slot.Position.Y - drop);

    private (Vector2, int, int) ScreenPoint() =>
        (World.Camera.WorldToScreenPoint(new Vector3(Target, 0)), World.Screen.width, World.Screen.height);
}
