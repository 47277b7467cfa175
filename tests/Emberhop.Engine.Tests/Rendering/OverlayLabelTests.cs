/*
 * Checks where DrawLabel puts text inside its rectangle and which font size it falls back to. A
 * RecordingOverlay keeps the drawn texts, so the tests read position, size and colour without a
 * screen.
 */
using System.Numerics;

using Emberhop.Engine.Rendering;

namespace Emberhop.Engine.Tests.Rendering;

public class OverlayLabelTests
{
    // The recording overlay measures "abcd" at size 10 as 20 × 10 pixels.
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 100, 50)]
    [InlineData(TextAnchor.UpperCenter, 140, 50)]
    [InlineData(TextAnchor.UpperRight, 180, 50)]
    [InlineData(TextAnchor.MiddleLeft, 100, 70)]
    [InlineData(TextAnchor.MiddleCenter, 140, 70)]
    [InlineData(TextAnchor.LowerRight, 180, 90)]
    [InlineData(TextAnchor.LowerLeft, 100, 90)]
    public void Label_IsPlacedByItsAlignmentWithinTheRectangle(TextAnchor anchor, float x, float y)
    {
        var overlay = new RecordingOverlay(400, 400);
        overlay.DrawLabel(new Rect(100, 50, 100, 50), "abcd", new OverlayStyle { FontSize = 10, Alignment = anchor, TextColor = Color.Black });

        var text = Assert.Single(overlay.Texts);
        // Position is the text's top-left corner. Centred, x = 100 + (100 - 20) / 2 = 140 and y =
        // 50 + (50 - 10) / 2 = 70; right and lower give 180 and 90.
        Assert.Equal(new Vector2(x, y), text.Position);
        Assert.Equal(10f, text.FontSize);
        Assert.Equal(Color.Black, text.Color);
    }

    [Fact]
    public void Label_WithoutAFontSize_UsesTheDefault()
    {
        var overlay = new RecordingOverlay(400, 400);
        overlay.DrawLabel(new Rect(0, 0, 100, 20), "x", new OverlayStyle());
        Assert.Equal(OverlayStyle.DefaultFontSize, Assert.Single(overlay.Texts).FontSize);
    }
}
