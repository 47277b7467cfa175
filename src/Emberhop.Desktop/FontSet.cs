using System.Numerics;
using Emberhop.Engine.UI;
using Raylib_cs;

namespace Emberhop.Desktop;

/// <summary>
/// The UI font: DejaVu Sans from the system when present (Latin-1 and common punctuation), raylib's
/// built-in font otherwise. Also the UI's text measurer, so layout and drawing agree.
/// </summary>
public sealed unsafe class FontSet : ITextMeasurer, IDisposable
{
    private static readonly string[] Candidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
    ];

    private const int AtlasSize = 64;
    private readonly Utf8Text _utf8 = new();
    private readonly bool _owned;

    public Font Font { get; }
    public string Source { get; }

    private const int Padding = 4; // raylib's own for fonts loaded from TTF files

    /// <summary>Rasterised glyphs and their atlas, made without a GL context.</summary>
    private sealed class Glyphs
    {
        public required string Path;
        public GlyphInfo* Info;
        public Rectangle* Recs;
        public int Count;
        public Raylib_cs.Image Atlas;
        /// <summary>Every mipmap level of a grey-and-alpha atlas, largest first; null leaves them to the GPU.</summary>
        public byte[]? Levels;
        public int LevelCount;
    }

    private static readonly object PendingLock = new();
    private static Task<Glyphs?>? s_pending;

    /// <summary>
    /// Starts rasterising the glyphs on a worker thread, so the work overlaps loading and opening the
    /// window; the next <see cref="FontSet"/> then only uploads the atlas.
    /// </summary>
    public static void Preload()
    {
        lock (PendingLock) s_pending ??= Task.Run(Rasterise);
    }

    private static int[] Codepoints()
    {
        var codepoints = new List<int>();
        for (int c = 32; c < 256; c++) codepoints.Add(c);
        codepoints.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2713]);
        return codepoints.ToArray();
    }

    // What raylib's LoadFontEx does short of the texture upload, which needs the window's GL context.
    private static Glyphs? Rasterise()
    {
        var codepoints = Codepoints();
        foreach (var path in Candidates)
        {
            byte[] file;
            try
            {
                if (!File.Exists(path)) continue;
                file = File.ReadAllBytes(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
            fixed (byte* data = file)
            fixed (int* cps = codepoints)
            {
                var info = Raylib.LoadFontData(data, file.Length, AtlasSize, cps, codepoints.Length, FontType.Default);
                if (info == null) continue;
                Rectangle* recs = null;
                var atlas = Raylib.GenImageFontAtlas(info, &recs, codepoints.Length, AtlasSize, Padding, 0);
                for (int i = 0; i < codepoints.Length; i++)
                {
                    Raylib.UnloadImage(info[i].Image);
                    info[i].Image = Raylib.ImageFromImage(atlas, recs[i]);
                }
                var glyphs = new Glyphs { Path = path, Info = info, Recs = recs, Count = codepoints.Length, Atlas = atlas };
                if (atlas.Format == PixelFormat.UncompressedGrayAlpha) (glyphs.Levels, glyphs.LevelCount) = MipChain.Build((byte*)atlas.Data, atlas.Width, atlas.Height, 2);
                return glyphs;
            }
        }
        return null;
    }

    private static Texture2D Upload(Glyphs glyphs)
    {
        var atlas = glyphs.Atlas;
        return glyphs.Levels is { } levels
            ? MipChain.Upload(levels, glyphs.LevelCount, atlas.Width, atlas.Height, atlas.Format)
            : Raylib.LoadTextureFromImage(atlas);
    }

    public FontSet()
    {
        Task<Glyphs?>? pending;
        lock (PendingLock)
        {
            pending = s_pending;
            s_pending = null;
        }
        var glyphs = pending is not null ? pending.GetAwaiter().GetResult() : Rasterise();
        if (glyphs is not null)
        {
            var f = new Font
            {
                BaseSize = AtlasSize,
                GlyphCount = glyphs.Count,
                GlyphPadding = Padding,
                Texture = Upload(glyphs),
                Recs = glyphs.Recs,
                Glyphs = glyphs.Info,
            };
            Raylib.UnloadImage(glyphs.Atlas);
            if (f.Texture.Id != 0)
            {
                if (f.Texture.Mipmaps <= 1) Raylib.GenTextureMipmaps(ref f.Texture);
                Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
                Font = f;
                Source = glyphs.Path;
                _owned = true;
                return;
            }
            Raylib.UnloadFont(f);
        }
        Font = Raylib.GetFontDefault();
        Source = "raylib default font";
    }

    private static float Spacing(float size) => size / 40f;

    public Vector2 Measure(string text, float fontSize)
    {
        if (string.IsNullOrEmpty(text)) return new Vector2(0, fontSize);
        var buf = _utf8.Encode(text);
        fixed (byte* p = buf) return Raylib.MeasureTextEx(Font, (sbyte*)p, fontSize, Spacing(fontSize));
    }

    public void Draw(string text, Vector2 topLeft, float fontSize, Raylib_cs.Color color)
    {
        if (string.IsNullOrEmpty(text) || color.A == 0) return;
        var buf = _utf8.Encode(text);
        fixed (byte* p = buf) Raylib.DrawTextEx(Font, (sbyte*)p, topLeft, fontSize, Spacing(fontSize), color);
    }

    public void Dispose()
    {
        if (_owned) Raylib.UnloadFont(Font);
    }
}
