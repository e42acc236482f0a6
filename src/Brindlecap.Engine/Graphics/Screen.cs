namespace Brindlecap.Engine.Graphics;

/// <summary>The drawable area in pixels, updated by the backend every frame.</summary>
public sealed class Screen
{
    public int width { get; internal set; } = 540;
    public int height { get; internal set; } = 960;

    internal void Resize(int w, int h)
    {
        width = Math.Max(1, w);
        height = Math.Max(1, h);
    }
}
