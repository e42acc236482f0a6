using Brindlecap.Engine.Graphics;
using Brindlecap.Engine.Scene;

namespace Brindlecap.Engine.Ui;

/// <summary>A filled, optionally rounded and bordered rectangle.</summary>
public sealed class Panel : Component
{
    public Color color { get; set; } = new(30, 30, 40, 230);
    public float cornerRadius { get; set; } = 24f;
    public Color? borderColor { get; set; }
    public float borderWidth { get; set; } = 4f;

    /// <summary>Whether the panel catches the pointer (see <see cref="UiEvents.IsPointerOverUi"/>).</summary>
    public bool raycastTarget { get; set; } = true;
}
