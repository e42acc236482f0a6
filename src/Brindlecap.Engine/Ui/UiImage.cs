using Brindlecap.Engine.Graphics;
using Brindlecap.Engine.Scene;

namespace Brindlecap.Engine.Ui;

/// <summary>A picture stretched over the node's rectangle.</summary>
public sealed class UiImage : Component
{
    public Picture? picture { get; set; }

    /// <summary>
    /// Pictures this image may be given later (a seat's possible avatars): they are made ahead with the scene's
    /// own, at this image's size, so that a change shows at once instead of costing its frame a whole picture.
    /// </summary>
    public IReadOnlyList<Picture> upcomingPictures { get; set; } = [];
    public Color color { get; set; } = Color.White;
    public bool preserveAspect { get; set; } = true;
    public bool raycastTarget { get; set; } = true;

    /// <summary>How much of the picture shows, 0..1: from the bottom up, or round from <see cref="fillOrigin"/> when <see cref="fillRadial"/>.</summary>
    public float fillAmount { get; set; } = 1f;

    /// <summary>Fills round the middle (a turn ring running out) instead of from the bottom up.</summary>
    public bool fillRadial { get; set; }

    /// <summary>Where a radial fill starts, in degrees clockwise from the top; it runs clockwise.</summary>
    public float fillOrigin { get; set; }

    /// <summary>A radial fill's hole as a fraction of its radius: a ring's inner edge; 0 fills a pie.</summary>
    public float fillInnerRadius { get; set; }
}
