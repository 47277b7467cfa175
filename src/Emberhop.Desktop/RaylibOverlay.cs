/*
 * Forwards the overlay's rectangle, text and measuring calls to raylib and the FontSet, converting
 * only colours, since positions are already in the pixels both of those use.
 */
using System.Numerics;
using Emberhop.Engine;
using Emberhop.Engine.Rendering;
using Raylib_cs;

namespace Emberhop.Desktop;

/// <summary>The overlay hooks' canvas: window pixels from the top-left corner.</summary>
internal sealed class RaylibOverlay(FontSet fonts) : Overlay
{
    /// <summary>
    /// RaylibRenderer.Render sets both sizes each frame before dispatching the overlay hooks, so
    /// Width and Height follow a resized window.
    /// </summary>
    public int W;
    public int H;

    public override int Width => W;
    public override int Height => H;

    public override void DrawRect(Engine.Rect rect, Engine.Color color) =>
        Raylib.DrawRectangleRec(new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), RenderSpace.ToRaylib(color));

    public override void DrawText(string text, Vector2 position, float fontSize, Engine.Color color) =>
        fonts.Draw(text, position, fontSize, RenderSpace.ToRaylib(color));

    public override Vector2 MeasureText(string text, float fontSize) => fonts.Measure(text, fontSize);
}
