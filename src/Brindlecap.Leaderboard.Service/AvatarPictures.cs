using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using StbImageWriteSharp;

namespace Brindlecap.Leaderboard.Service;

/// <summary>
/// Profile pictures for player ids that have no picture of their own: a mirrored five-by-five pattern in a
/// colour taken from the id, as a 100×100 PNG, the same for the same id every time.
/// </summary>
public static partial class AvatarPictures
{
    public const int Side = 100;
    private const int Cells = 5;
    private const int Margin = 10;

    /// <summary>Ids that can name a picture: letters, digits, '-' and '_', up to 64 of them.</summary>
    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")]
    public static partial Regex IdPattern();

    /// <summary>The PNG file of <paramref name="id"/>'s picture.</summary>
    public static byte[] Png(string id)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(id));
        var ink = (R: (byte)(40 + hash[0] % 160), G: (byte)(40 + hash[1] % 160), B: (byte)(60 + hash[2] % 160));
        var pixels = new byte[Side * Side * 4];
        const int cell = (Side - 2 * Margin) / Cells;
        for (var y = 0; y < Side; y++)
        {
            for (var x = 0; x < Side; x++)
            {
                var cx = (x - Margin) / cell;
                var cy = (y - Margin) / cell;
                var inside = x >= Margin && y >= Margin && cx < Cells && cy < Cells;
                // Columns mirror round the middle one, so each row needs three bits of the hash.
                var on = inside && (hash[3 + cy] >> Math.Min(cx, Cells - 1 - cx) & 1) == 1;
                var i = (y * Side + x) * 4;
                (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = on ? (ink.R, ink.G, ink.B, (byte)255) : ((byte)240, (byte)238, (byte)232, (byte)255);
            }
        }
        using var file = new MemoryStream();
        new ImageWriter().WritePng(pixels, Side, Side, ColorComponents.RedGreenBlueAlpha, file);
        return file.ToArray();
    }
}
