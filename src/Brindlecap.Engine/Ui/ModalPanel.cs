using Brindlecap.Engine.Graphics;
using Brindlecap.Engine.Scene;

namespace Brindlecap.Engine.Ui;

/// <summary>
/// Marks a node as a modal panel. Of the modal panels that are open, only the one opened last is drawn and
/// gets the pointer and the keys; a backdrop over the whole window hides everything behind it.
/// </summary>
public sealed class ModalPanel : Component
{
    /// <summary>Drawn over the whole window, behind the panel.</summary>
    public Color backdrop { get; set; } = new(0, 0, 0, 200);
}
