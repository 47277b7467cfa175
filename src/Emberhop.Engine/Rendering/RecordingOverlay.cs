/*
 * Stores draw calls in lists, one per kind, each in call order, so the order between a rectangle
 * and a text is not kept. Entries pile up until Clear empties the lists.
 */
using System.Numerics;

namespace Emberhop.Engine.Rendering;

/// <summary>Records what was drawn; the headless host hands it to overlay hooks.</summary>
public sealed class RecordingOverlay(int width, int height) : Overlay
{
    public readonly record struct TextDraw(string Text, Vector2 Position, float FontSize, Color Color);
    public readonly record struct LabelDraw(Rect Rect, string Text, int FontSize, TextAnchor Alignment, Color Color);

    public List<TextDraw> Texts { get; } = new();
    public List<LabelDraw> Labels { get; } = new();
    public List<(Rect Rect, Color Color)> Rects { get; } = new();
    public override int Width => width;
    public override int Height => height;
    public override void DrawRect(Rect rect, Color color) => Rects.Add((rect, color));
    public override void DrawText(string text, Vector2 position, float fontSize, Color color) => Texts.Add(new(text, position, fontSize, color));
    /// <summary>
    /// No font is involved: each character counts as half the font size wide, so "Score" at 20
    /// measures 50 by 20.
    /// </summary>
    public override Vector2 MeasureText(string text, float fontSize) => new(text.Length * fontSize * 0.5f, fontSize);
    public override void DrawLabel(Rect rect, string text, OverlayStyle style)
    {
        // The label is recorded whole before the base call, whose own DrawRect or DrawText calls
        // would be recorded as well.
        Labels.Add(new(rect, text, style.FontSize, style.Alignment, style.TextColor));
        base.DrawLabel(rect, text, style);
    }

    public void Clear() { Texts.Clear(); Rects.Clear(); Labels.Clear(); }
}
