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

    /// <summary>How many cards the seat's player holds, beside the picture (other players only).</summary>
    public Label cardCount = null!;

    /// <summary>The seat's name under its card slot.</summary>
    public Label slotTag = null!;
}
