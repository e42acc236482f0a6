using Brindlecap.Engine.Scene;
using Brindlecap.Engine.Ui;

namespace Brindlecap.Game.table;

/// <summary>One seat's screen elements, as the scene builds them.</summary>
public sealed class GamePlayerView
{
    public Node view = null!;
    public Label name = null!;
    public UiImage loader = null!;
    public UiImage pic = null!;
    public Node playerLocation = null!;
    public Node playeriPadLocation = null!;
    public Node playerCardLocation = null!;
    public Node disconnectUI = null!;
    public Node chatMessageUI = null!;
    public Node medalUI = null!;
    public Node cardHolderUI = null!;
    public Animator profileAnim = null!;
    public Node glow = null!;
}
