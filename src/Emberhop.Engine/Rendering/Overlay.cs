using System.Numerics;

namespace Emberhop.Engine.Rendering;

/// <summary>
/// Immediate-mode drawing on top of the frame. Rectangles and positions are pixels from the
/// top-left corner of the window.
/// </summary>
public abstract class Overlay
{
    public abstract int Width { get; }
    public abstract int Height { get; }
    public abstract void DrawRect(Rect rect, Color color);
    public abstract void DrawText(string text, Vector2 position, float fontSize, Color color);
    public abstract Vector2 MeasureText(string text, float fontSize);

    /// <summary>
    /// Draws <paramref name="text"/> aligned within <paramref name="rect"/> (pixels from the top-left) with
    /// <paramref name="style"/>. Text larger than the rectangle overflows it from the aligned side.
    /// </summary>
    public virtual void DrawLabel(Rect rect, string text, OverlayStyle style)
    {
        float size = style.EffectiveFontSize;
        var measured = MeasureText(text, size);
        int column = (int)style.Alignment % 3, row = (int)style.Alignment / 3;
        float x = column switch { 0 => rect.X, 1 => rect.X + (rect.Width - measured.X) / 2, _ => rect.XMax - measured.X };
        float y = row switch { 0 => rect.Y, 1 => rect.Y + (rect.Height - measured.Y) / 2, _ => rect.YMax - measured.Y };
        DrawText(text, new Vector2(x, y), size, style.TextColor);
    }
}
