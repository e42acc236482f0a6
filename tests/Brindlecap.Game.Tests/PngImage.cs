/*
 * Decodes a PNG file into plain pixel bytes so that tests can look at a saved picture. Load reads
 * the file and hands it to Decode, which walks the chunks, gathers the compressed data, inflates
 * it and passes it to Unfilter. Unfilter rebuilds the rows from the top down, since a row may
 * depend on the one above it, and asks Paeth for the fourth filter type. The private constructor
 * is reached only after these steps, so Pixel and DistinctColours work on a finished buffer. A
 * refused format or short data raises InvalidDataException.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Brindlecap.Game.Tests;

/// <summary>
/// Reads the 8-bit, non-interlaced PNGs the window writes: the size from IHDR, the pixels from the
/// inflated IDAT data with each row's filter undone.
/// </summary>
public sealed class PngImage
{
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    private PngImage(int width, int height, int channels, byte[] pixels)
    {
        Width = width;
        Height = height;
        Channels = channels;
        Pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Bytes per pixel: 1 grey, 2 grey and alpha, 3 RGB, 4 RGBA.</summary>
    public int Channels { get; }

    /// <summary>Rows top to bottom, <see cref="Channels"/> bytes a pixel, no filter bytes.</summary>
    public byte[] Pixels { get; }

    /// <summary>The pixel's channels packed big-end first (RGBA as 0xRRGGBBAA for four channels).</summary>
    public uint Pixel(int x, int y)
    {
        // Rows lie end to end without padding: in a 540 wide RGBA picture, pixel (2, 1) starts at
        // (1 * 540 + 2) * 4 = 2168. Both coordinates count from zero and must lie inside the
        // picture.
        var at = (y * Width + x) * Channels;
        uint v = 0;
        for (var c = 0; c < Channels; c++)
            v = (v << 8) | Pixels[at + c];
        return v;
    }

    /// <summary>How many different pixel values the picture holds, counting no further than <paramref name="limit"/>.</summary>
    public int DistinctColours(int limit = int.MaxValue)
    {
        var seen = new HashSet<uint>();
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
                if (seen.Add(Pixel(x, y)) && seen.Count >= limit)
                    return seen.Count;
        return seen.Count;
    }

    public static PngImage Load(string path) => Decode(File.ReadAllBytes(path));

    public static PngImage Decode(byte[] file)
    {
        if (file.Length < 8 || !file.AsSpan(0, 8).SequenceEqual(Signature))
            throw new InvalidDataException("Not a PNG file.");
        int width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        var at = 8;
        // A chunk is a 4-byte length, a 4-byte type, the data and a 4-byte checksum, so even an
        // empty one takes 12 bytes. The checksum is stepped over, not compared.
        while (at + 12 <= file.Length)
        {
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(at));
            var type = Encoding.ASCII.GetString(file, at + 4, 4);
            var data = file.AsSpan(at + 8, length);
            switch (type)
            {
                case "IHDR":
                    width = (int)BinaryPrimitives.ReadUInt32BigEndian(data);
                    height = (int)BinaryPrimitives.ReadUInt32BigEndian(data[4..]);
                    if (data[8] != 8 || data[12] != 0)
                        throw new InvalidDataException($"Only 8-bit non-interlaced PNGs are read (depth {data[8]}, interlace {data[12]}).");
                    channels = data[9] switch
                    {
                        0 => 1,
                        2 => 3,
                        4 => 2,
                        6 => 4,
                        var t => throw new InvalidDataException($"Colour type {t} is not read."),
                    };
                    break;
                case "IDAT":
                    // The compressed stream may be split over several IDAT chunks at arbitrary
                    // places, so the parts are joined here and inflated once after the loop.
                    idat.Write(data);
                    break;
                case "IEND":
                    // Moving to the end of the file makes the loop condition false, so whatever
                    // follows IEND is ignored.
                    at = file.Length;
                    continue;
            }
            at += 12 + length;
        }
        if (width <= 0 || height <= 0)
            throw new InvalidDataException("The PNG has no IHDR chunk.");
        // Writing left the position at the end; without the rewind the inflater would find nothing
        // to read.
        idat.Position = 0;
        using var inflater = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        inflater.CopyTo(raw);
        return new PngImage(width, height, channels, Unfilter(raw.ToArray(), width, height, channels));
    }

    private static byte[] Unfilter(byte[] raw, int width, int height, int bpp)
    {
        var stride = width * bpp;
        // A stored row is one filter byte plus its pixel bytes, hence stride + 1.
        if (raw.Length < (stride + 1) * height)
            throw new InvalidDataException($"Image data is short: {raw.Length} bytes for {width}×{height}.");
        var pixels = new byte[stride * height];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            var src = raw.AsSpan(y * (stride + 1) + 1, stride);
            var row = pixels.AsSpan(y * stride, stride);
            // The first row has nothing above it and is predicted from zeros, as are the missing
            // left neighbours below.
            var up = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : new byte[stride];
            for (var i = 0; i < stride; i++)
            {
                int a = i >= bpp ? row[i - bpp] : 0;
                int b = up[i];
                int c = i >= bpp ? up[i - bpp] : 0;
                // The cast keeps the low eight bits, as PNG filters add modulo 256: 200 + 100 =
                // 300 is stored as 44.
                row[i] = (byte)(src[i] + filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"Unknown row filter {filter}."),
                });
            }
        }
        return pixels;
    }

    /// <summary>
    /// Picks the neighbour (left, above, above left) nearest to a + b - c, with ties going to a,
    /// then b. For 10, 20 and 15 the estimate is 15, the distances are 5, 5 and 0, and the result
    /// is 15.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
