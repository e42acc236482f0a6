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

    /// <summary>How much of the picture shows, 0..1, filled from the bottom up (a turn ring running out).</summary>
    public float fillAmount { get; set; } = 1f;
}
