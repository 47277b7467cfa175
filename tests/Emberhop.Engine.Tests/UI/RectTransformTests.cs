/*
 * Checks how anchors, pivot, position and size resolve to a rectangle, and how the canvas scale
 * follows the window. Rect is in canvas units and ScreenRect in pixels, which differ by the
 * canvas's ScaleFactor. Tests create rectangles through UiFixture, overwrite the anchors they care
 * about and compare with AssertRect. After a change of window size they step a frame before
 * reading the layout again.
 */
using System.Numerics;
using Emberhop.Engine.UI;

namespace Emberhop.Engine.Tests.UI;

public class RectTransformTests
{
    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta → rect at 540 × 960 (canvas units, y up).
    public static TheoryData<float[], Rect> Layouts => new()
    {
        { [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 100, 40], new Rect(220, 460, 100, 40) },
        { [0, 0, 1, 1, 0.5f, 0.5f, 0, 0, 0, 0], new Rect(0, 0, 540, 960) },
        { [0, 0, 1, 1, 0.5f, 0.5f, 0, 0, -40, -20], new Rect(20, 10, 500, 940) },
        { [0, 1, 0, 1, 0, 1, 16, -16, 200, 50], new Rect(16, 894, 200, 50) },
        { [1, 0, 1, 0, 1, 0, -10, 10, 80, 80], new Rect(450, 10, 80, 80) },
        { [0, 1, 1, 1, 0.5f, 1, 0, 0, 0, 120], new Rect(0, 840, 540, 120) },
        { [0.25f, 0.5f, 0.75f, 0.5f, 0.5f, 0.5f, 0, 0, 0, 30], new Rect(135, 465, 270, 30) },
        { [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, -50, 10], new Rect(270, 475, 0, 10) },
    };

    /// <summary>
    /// Size is the anchor span plus SizeDelta, and the pivot decides how the difference is shared.
    /// In the third row the span is 540 × 960, so -40 and -20 give 500 × 940, and the centred pivot
    /// puts half of the shrink on each side: x 20, y 10. A negative result is held at 0, as in the
    /// last row, where the width of -50 becomes 0 at x 270.
    /// </summary>
    [Theory]
    [MemberData(nameof(Layouts))]
    public void Rect_FromAnchorsPivotAndOffsets_IsResolvedInsideTheCanvas(float[] v, Rect expected)
    {
        using var f = new UiFixture();
        var rt = f.Rect("R", Vector2.Zero, Vector2.Zero);
        rt.AnchorMin = new(v[0], v[1]);
        rt.AnchorMax = new(v[2], v[3]);
        rt.Pivot = new(v[4], v[5]);
        rt.AnchoredPosition = new(v[6], v[7]);
        rt.SizeDelta = new(v[8], v[9]);
        AssertRect(expected, rt.Rect);
    }

    [Fact]
    public void Stretched_Child_FollowsTheWindow_WhenItIsResized()
    {
        using var f = new UiFixture();
        var bar = f.Rect("Bar", Vector2.Zero, Vector2.Zero);
        bar.AnchorMin = new(0, 1);
        bar.AnchorMax = new(1, 1);
        bar.Pivot = new(0.5f, 1);
        // The anchors span the full width, so the bar is 540 - 20 = 520 wide with 10 free on each
        // side. Its top pivot hangs it from the upper edge: 960 - 100 = 860.
        bar.SizeDelta = new(-20, 100);
        var child = f.Rect("Icon", new Vector2(10, 10), new Vector2(30, 30), bar.SceneObject);
        f.Headless.Step();
        AssertRect(new Rect(10, 860, 520, 100), bar.Rect);
        // The icon is anchored to the bar's lower left corner: 10 + 10 = 20 and 860 + 10 = 870.
        AssertRect(new Rect(20, 870, 30, 30), child.Rect);

        // Twice the pixels in both directions: same canvas units, twice the pixels on screen.
        f.Headless.Host.Screen.Width = 1080;
        f.Headless.Host.Screen.Height = 1920;
        f.Headless.Step();
        Assert.Equal(2f, f.Canvas.ScaleFactor, 4);
        AssertRect(new Rect(10, 860, 520, 100), bar.Rect);
        AssertRect(new Rect(40, 1740, 60, 60), child.ScreenRect);

        // Wider than the reference: the stretched bar grows in canvas units, the icon keeps its size.
        f.Headless.Host.Screen.Width = 1080;
        f.Headless.Host.Screen.Height = 960;
        f.Headless.Step();
        float s = f.Canvas.ScaleFactor;
        // The width ratio is 2 and the height ratio 1. They blend geometrically, giving the square
        // root of 2 and not the mean, 1.5.
        Assert.Equal(MathF.Sqrt(2), s, 4);
        Assert.Equal(1080 / s - 20, bar.Rect.Width, 3);
        Assert.Equal(960 / s, bar.Rect.YMax, 3);
        Assert.Equal(new Vector2(30, 30), child.Rect.Size);
    }

    [Fact]
    public void Offsets_SetFromCorners_RoundTripThroughPositionAndSize()
    {
        using var f = new UiFixture();
        var rt = f.Rect("R", Vector2.Zero, Vector2.Zero);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        // An off-centre pivot makes the setters shift the position as well as the size; the
        // offsets must read back unchanged all the same.
        rt.Pivot = new(0.25f, 0.75f);
        rt.OffsetMin = new(10, 20);
        rt.OffsetMax = new(-30, -40);
        Assert.Equal(new Vector2(10, 20), rt.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), rt.OffsetMax);
        AssertRect(new Rect(10, 20, 500, 900), rt.Rect);
    }

    [Fact]
    public void Reparenting_MovesTheRectIntoTheNewParent()
    {
        using var f = new UiFixture();
        var a = f.Rect("A", new Vector2(0, 0), new Vector2(100, 100));
        var b = f.Rect("B", new Vector2(200, 300), new Vector2(100, 100));
        var c = f.Rect("C", new Vector2(5, 5), new Vector2(10, 10), a.SceneObject);
        Assert.Equal(new Vector2(5, 5), c.Rect.Position);
        // With false the anchored position (5, 5) is kept and not the place on the canvas, so the
        // rectangle moves to (200 + 5, 300 + 5).
        c.Transform.SetParent(b.Transform, false);
        Assert.Equal(new Vector2(205, 305), c.Rect.Position);
    }

    /// <summary>
    /// Ratios are taken against 540 × 960. Match 0 uses the width alone and 1 the height alone. In
    /// the last row the ratios 0.5 and 2 cancel out to 1, where a plain average would give 1.25.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0.5f, 1f)]
    [InlineData(1080, 1920, 0.5f, 2f)]
    [InlineData(1080, 960, 0f, 2f)]
    [InlineData(1080, 960, 1f, 1f)]
    [InlineData(270, 1920, 0.5f, 1f)]
    public void Canvas_Scale_BlendsWidthAndHeightRatios(int w, int h, float match, float expected)
    {
        using var f = new UiFixture();
        f.Canvas.Match = match;
        Assert.Equal(expected, f.Canvas.ComputeScale(w, h), 4);
    }

    internal static void AssertRect(Rect expected, Rect actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
        Assert.Equal(expected.Width, actual.Width, 3);
        Assert.Equal(expected.Height, actual.Height, 3);
    }
}
