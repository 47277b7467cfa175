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

    public FontSet()
    {
        foreach (var path in Candidates)
        {
            if (!File.Exists(path)) continue;
            var codepoints = new List<int>();
            for (int c = 32; c < 256; c++) codepoints.Add(c);
            codepoints.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2713]);
            var f = Raylib.LoadFontEx(path, AtlasSize, codepoints.ToArray(), codepoints.Count);
            if (f.Texture.Id != 0 && f.GlyphCount > 0)
            {
                Raylib.GenTextureMipmaps(ref f.Texture);
                Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
                Font = f;
                Source = path;
                _owned = true;
                return;
            }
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
