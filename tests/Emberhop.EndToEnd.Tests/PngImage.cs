/*
 * Turns a PNG file into a packed byte array, top row first, so that tests can look at single
 * pixels. Read walks the chunks, joins the compressed data, inflates it and undoes the filter of
 * each row; FromRgb wraps pixels that are already unpacked. The indexer serves images from either
 * source.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Emberhop.EndToEnd.Tests;

/// <summary>Just enough of a PNG reader for screenshots: 8-bit RGB or RGBA, not interlaced.</summary>
internal sealed class PngImage
{
    public int Width { get; private init; }
    public int Height { get; private init; }
    public int Channels { get; private init; }
    public byte[] Pixels { get; private init; } = [];

    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            // For a 540-pixel-wide RGBA image, pixel (455, 50) starts at (50 * 540 + 455) * 4 =
            // 109820. An alpha byte is stepped over but not returned.
            int i = (y * Width + x) * Channels;
            return (Pixels[i], Pixels[i + 1], Pixels[i + 2]);
        }
    }

    /// <summary>An image of 8-bit RGB pixels, row by row from the top.</summary>
    public static PngImage FromRgb(int width, int height, byte[] pixels) =>
        new() { Width = width, Height = height, Channels = 3, Pixels = pixels };

    public static PngImage Read(string path)
    {
        var data = File.ReadAllBytes(path);
        ReadOnlySpan<byte> sig = [137, 80, 78, 71, 13, 10, 26, 10];
        if (!data.AsSpan(0, 8).SequenceEqual(sig)) throw new InvalidDataException("not a PNG file");
        int pos = 8, w = 0, h = 0, channels = 0;
        // One zlib stream may be split across several IDAT chunks at any byte, so the pieces are
        // joined before inflating.
        using var idat = new MemoryStream();
        while (pos + 8 <= data.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, len);
            if (type == "IHDR")
            {
                w = BinaryPrimitives.ReadInt32BigEndian(body);
                h = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                if (body[8] != 8 || body[12] != 0) throw new InvalidDataException("only 8-bit, non-interlaced PNGs");
                channels = body[9] switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException($"colour type {body[9]}") };
            }
            else if (type == "IDAT") idat.Write(body);
            else if (type == "IEND") break;
            // The 12 bytes are length, type and checksum, 4 each. An IHDR with its 13-byte body at
            // position 8 leads to the next chunk at 33.
            pos += 12 + len;
        }
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        int stride = w * channels;
        // Each row has one filter byte in front of its pixels: 540 x 960 RGB needs (1620 + 1) *
        // 960 bytes.
        var raw = new byte[(stride + 1) * h];
        z.ReadExactly(raw);
        var px = new byte[stride * h];
        for (int y = 0; y < h; y++)
        {
            int filter = raw[y * (stride + 1)];
            for (int x = 0; x < stride; x++)
            {
                // The left, upper and upper-left bytes of the same channel, with 0 outside the
                // image. They come from the decoded output, so rows must be processed from the top
                // and bytes from the left.
                int a = x >= channels ? px[y * stride + x - channels] : 0;
                int b = y > 0 ? px[(y - 1) * stride + x] : 0;
                int c = x >= channels && y > 0 ? px[(y - 1) * stride + x - channels] : 0;
                int v = raw[y * (stride + 1) + 1 + x];
                // The cast keeps the sum modulo 256, as the filters require: 200 + 100 gives 44.
                px[y * stride + x] = (byte)(filter switch
                {
                    0 => v,
                    1 => v + a,
                    2 => v + b,
                    3 => v + (a + b) / 2,
                    4 => v + Paeth(a, b, c),
                    _ => throw new InvalidDataException($"filter {filter}"),
                });
            }
        }
        return new PngImage { Width = w, Height = h, Channels = channels, Pixels = px };
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For a = 10, b = 20,
    /// c = 12 the estimate is 18, the distances are 8, 2 and 6, and the result is 20.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
