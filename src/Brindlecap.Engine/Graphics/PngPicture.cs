using StbImageSharp;

namespace Brindlecap.Engine.Graphics;

/// <summary>
/// A PNG file checked in managed code: the bytes decoded once, so the native decoder of a backend only ever
/// sees a file that is known to decode and to be no larger than the caller allows.
/// </summary>
public sealed class PngPicture
{
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    private PngPicture(byte[] bytes, int width, int height)
    {
        Bytes = bytes;
        Width = width;
        Height = height;
    }

    /// <summary>The PNG file as it came.</summary>
    public byte[] Bytes { get; }

    public int Width { get; }
    public int Height { get; }

    /// <summary>
    /// Reads <paramref name="bytes"/> as a PNG of at most <paramref name="maxSide"/> pixels each way; null with
    /// <paramref name="error"/> saying why when it is not one.
    /// </summary>
    public static PngPicture? TryRead(byte[] bytes, int maxSide, out string? error)
    {
        error = null;
        if (bytes.Length < Signature.Length || !bytes.AsSpan(0, Signature.Length).SequenceEqual(Signature))
        {
            error = "not a PNG file";
            return null;
        }
        try
        {
            // The header is read first so a file claiming a huge size is refused before anything is allocated.
            var info = ImageInfo.FromStream(new MemoryStream(bytes, writable: false));
            if (info is not { } header || header.Width <= 0 || header.Height <= 0)
            {
                error = "the PNG header cannot be read";
                return null;
            }
            if (header.Width > maxSide || header.Height > maxSide)
            {
                error = $"the picture is {header.Width}×{header.Height}, more than {maxSide} pixels a side";
                return null;
            }
            var decoded = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            if (decoded.Data.Length < decoded.Width * decoded.Height * 4)
            {
                error = "the PNG data is incomplete";
                return null;
            }
            return new PngPicture(bytes, decoded.Width, decoded.Height);
        }
        // The decoder reports damaged data with plain exceptions of many kinds; none may reach the game.
        catch (Exception e)
        {
            error = "the PNG data is damaged (" + e.Message + ")";
            return null;
        }
    }
}
