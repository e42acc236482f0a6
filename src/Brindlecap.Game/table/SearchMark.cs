using Brindlecap.Engine.Scene;

namespace Brindlecap.Game.table;

/// <summary>Shows an empty seat's searching mark only while the seat's searching animation is enabled.</summary>
public sealed class SearchMark : Component
{
    public Animator? animator;

    public override void Update()
    {
        if (animator != null && node.Children.Count == 0 && node.GetComponent<Engine.Ui.UiImage>() is { } image)
            image.enabled = animator.enabled;
    }
}
