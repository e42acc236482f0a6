using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Brindlecap.Engine.Backends.Raylib;

/// <summary>
/// Switches between straight alpha (shapes and text drawn directly) and premultiplied alpha (cached
/// picture textures) only when the mode really changes, since every switch flushes the draw batch.
/// </summary>
internal sealed class BlendState
{
    private bool? _premultiplied;

    public void Straight() => Set(false);

    public void Premultiplied() => Set(true);

    /// <summary>Forgets the mode, for the start of a frame or after drawing into a texture.</summary>
    public void Reset()
    {
        if (_premultiplied != null)
            RL.EndBlendMode();
        _premultiplied = null;
    }

    private void Set(bool premultiplied)
    {
        if (_premultiplied == premultiplied)
            return;
        RL.BeginBlendMode(premultiplied ? BlendMode.AlphaPremultiply : BlendMode.Alpha);
        _premultiplied = premultiplied;
    }
}
