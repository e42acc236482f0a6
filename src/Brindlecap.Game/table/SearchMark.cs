using Brindlecap.Engine.Scene;

namespace Brindlecap.Game.table;

/// <summary>Shows an empty seat's searching mark only while the seat's searching animation is enabled.</summary>
public sealed class SearchMark : Component, ITimedUpdate
{
    public Animator? animator;

    /// <summary>Due only when the mark shows otherwise than its animation says.</summary>
    public float SecondsUntilDue() =>
        Image is { } image && image.enabled != animator!.enabled ? 0f : float.PositiveInfinity;

    public override void Update()
    {
        if (Image is { } image)
            image.enabled = animator!.enabled;
    }

    private Engine.Ui.UiImage? Image =>
        animator != null && node.Children.Count == 0 ? node.GetComponent<Engine.Ui.UiImage>() : null;
}
