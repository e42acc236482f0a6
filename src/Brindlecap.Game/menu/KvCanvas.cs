using Brindlecap.Engine.Scene;

namespace Brindlecap.Game.menu;

/// <summary>Switches a canvas's entry animation off when it is created, so the canvas shows its resting state.</summary>
public sealed class KvCanvas : Component
{
    public Animator? animator { get; private set; }

    /// <summary>Not used.</summary>
    public string trigger { get; set; } = "";

    public override void Awake()
    {
        animator = node.GetComponent<Animator>();
        if (animator != null)
            animator.enabled = false;
    }
}
