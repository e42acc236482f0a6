using Brindlecap.Engine.Graphics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Brindlecap.Engine.Backends.Raylib;

/// <summary>
/// One picture level being made over several frames, so that no frame pays for a whole picture: it is drawn
/// into a render texture in one frame, read back in a later one (by then the renderer has finished it without
/// anyone waiting), given its mipmaps on the thread pool, and uploaded once those are ready.
/// </summary>
internal sealed class PictureInFlight(Picture picture, PictureCache.Level level, RenderTexture2D target, int drawnInFrame) : IDisposable
{
    private Task<Image>? _mipmapped;

    public Picture Picture { get; } = picture;

    public PictureCache.Level Level { get; } = level;

    /// <summary>Takes the next step that is due in <paramref name="frame"/>; true with the texture once it is made.</summary>
    public bool Advance(int frame, out Texture2D texture)
    {
        texture = default;
        if (_mipmapped == null)
        {
            if (frame > drawnInFrame)
            {
                var image = RL.LoadImageFromTexture(target.Texture);
                _mipmapped = Task.Run(() =>
                {
                    RL.ImageMipmaps(ref image);
                    return image;
                });
            }
            return false;
        }
        if (!_mipmapped.IsCompleted)
            return false;
        texture = _mipmapped.IsCompletedSuccessfully ? PictureCache.Upload(target, _mipmapped.Result) : PictureCache.KeepDriverMade(target);
        return true;
    }

    public void Dispose()
    {
        if (_mipmapped is { } mipmapped)
        {
            // WaitAny, unlike Wait, does not throw for a failed task, which has no image to free.
            Task.WaitAny(mipmapped);
            if (mipmapped.IsCompletedSuccessfully)
                RL.UnloadImage(mipmapped.Result);
        }
        RL.UnloadRenderTexture(target);
    }
}
