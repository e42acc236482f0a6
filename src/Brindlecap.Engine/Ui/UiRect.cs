using System.Numerics;
using Brindlecap.Engine.Scene;

namespace Brindlecap.Engine.Ui;

/// <summary>
/// Places a UI node inside its parent's rectangle: the node's local position is the offset, in
/// reference units with y up, of its pivot from the anchor point. With <see cref="stretch"/> it fills
/// the parent less <see cref="margins"/> (left, top, right, bottom).
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 size { get; set; } = new(100, 100);
    public Vector2 anchor { get; set; } = new(0.5f, 0.5f);
    public Vector2 pivot { get; set; } = new(0.5f, 0.5f);
    public bool stretch { get; set; }
    public Vector4 margins { get; set; }
}
