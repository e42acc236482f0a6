using Brindlecap.Engine.Graphics;
using Brindlecap.Engine.Scene;

namespace Brindlecap.Engine.Ui;

/// <summary>A picture stretched over the node's rectangle.</summary>
public sealed class UiImage : Component
{
    public Picture? picture { get; set; }
    public Color color { get; set; } = Color.White;
    public bool preserveAspect { get; set; } = true;
    public bool raycastTarget { get; set; } = true;
}
