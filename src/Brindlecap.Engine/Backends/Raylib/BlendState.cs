using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Brindlecap.Engine.Backends.Raylib;

/// <summary>
/// Everything on screen is drawn with premultiplied alpha: the picture textures, the glyph atlas (premultiplied
/// when it is loaded) and shapes given premultiplied colours. A frame so never switches blend modes, and every
/// switch would have flushed the draw batch; this only turns the mode on once per frame and after drawing into
/// a texture.
/// </summary>
internal sealed class BlendState
{
    private bool _on;

    public void Premultiplied()
    {
        if (_on)
            return;
        RL.BeginBlendMode(BlendMode.AlphaPremultiply);
        _on = true;
    }

    /// <summary>Forgets the mode, for the start of a frame or after drawing into a texture.</summary>
    public void Reset()
    {
        if (_on)
            RL.EndBlendMode();
        _on = false;
    }
}
