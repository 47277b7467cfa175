using Raylib_cs;

namespace Emberhop.Desktop;

/// <summary>
/// Mipmap chains made on the CPU by 2 × 2 averages, as the GPU would make them: software GL spends
/// longer on its first mipmap generation than on the rest of start-up's drawing set-up.
/// </summary>
internal static unsafe class MipChain
{
    /// <summary>Every level of a <paramref name="channels"/>-byte-per-texel image, largest first, one after another.</summary>
    public static (byte[] Levels, int Count) Build(byte* top, int w, int h, int channels) =>
        Build(new ReadOnlySpan<byte>(top, w * h * channels), w, h, channels);

    public static (byte[] Levels, int Count) Build(ReadOnlySpan<byte> top, int w, int h, int channels)
    {
        int count = 1, total = w * h * channels;
        for (int lw = w, lh = h; lw > 1 || lh > 1; count++)
        {
            lw = Math.Max(1, lw / 2);
            lh = Math.Max(1, lh / 2);
            total += lw * lh * channels;
        }
        var levels = new byte[total];
        top[..(w * h * channels)].CopyTo(levels);
        int src = 0, dst = w * h * channels, sw = w, sh = h;
        for (int l = 1; l < count; l++)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            for (int y = 0; y < dh; y++)
            {
                int y0 = Math.Min(2 * y, sh - 1), y1 = Math.Min(2 * y + 1, sh - 1);
                for (int x = 0; x < dw; x++)
                {
                    int x0 = Math.Min(2 * x, sw - 1), x1 = Math.Min(2 * x + 1, sw - 1);
                    for (int c = 0; c < channels; c++)
                    {
                        int sum = levels[src + (y0 * sw + x0) * channels + c] + levels[src + (y0 * sw + x1) * channels + c] +
                                  levels[src + (y1 * sw + x0) * channels + c] + levels[src + (y1 * sw + x1) * channels + c];
                        levels[dst + (y * dw + x) * channels + c] = (byte)((sum + 2) / 4);
                    }
                }
            }
            src = dst;
            dst += dw * dh * channels;
            sw = dw;
            sh = dh;
        }
        return (levels, count);
    }

    /// <summary>A texture with all the levels of <see cref="Build"/> (id 0 when the upload failed).</summary>
    public static Texture2D Upload(byte[] levels, int count, int w, int h, PixelFormat format)
    {
        fixed (byte* p = levels)
            return new Texture2D { Id = Rlgl.LoadTexture(p, w, h, format, count), Width = w, Height = h, Mipmaps = count, Format = format };
    }
}
