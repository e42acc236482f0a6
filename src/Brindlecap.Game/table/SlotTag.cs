using System.Numerics;
using Brindlecap.Engine.Scene;
using Brindlecap.Engine.Ui;

namespace Brindlecap.Game.table;

/// <summary>Keeps a screen label just under a card slot of the table, whatever the window's shape.</summary>
public sealed class SlotTag : Component
{
    public Node slot { get; set; } = null!;

    /// <summary>World units from the slot's middle down to the tag: half a table card and a little.</summary>
    public float drop { get; set; } = MultiplayerLayout.SlotTagDrop;

    public override void Update()
    {
        if (slot == null || slot.IsDestroyed)
            return;
        WorldPoint.Place(node, new Vector2(slot.Position.X, slot.Position.Y - drop));
    }
}
