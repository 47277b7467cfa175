/*
 * Checks which draw commands one Image turns into, depending on its type, fill, shape and corner
 * radius. Each test adds a single image to a fresh UiFixture, sets properties and reads
 * f.Commands(), without stepping a frame in between.
 */
using System.Numerics;
using Emberhop.Engine.UI;

namespace Emberhop.Engine.Tests.UI;

public class ImageTests
{
    /// <summary>
    /// The last three values of a row are the expected ones. An origin that does not suit the
    /// method falls back: Left for Horizontal, Bottom for Vertical, Top for Radial. An amount of
    /// 1.5 counts as 1, and a full image is drawn as a plain Rect, or as an Ellipse when radial.
    /// Type Simple ignores the amount.
    /// </summary>
    [Theory]
    [InlineData(ImageType.Simple, FillMethod.Horizontal, FillOrigin.Left, 0.3f, UiDrawKind.Rect, 1f, FillOrigin.Left)]
    [InlineData(ImageType.Filled, FillMethod.Horizontal, FillOrigin.Left, 0.25f, UiDrawKind.FilledRect, 0.25f, FillOrigin.Left)]
    [InlineData(ImageType.Filled, FillMethod.Horizontal, FillOrigin.Right, 0.5f, UiDrawKind.FilledRect, 0.5f, FillOrigin.Right)]
    [InlineData(ImageType.Filled, FillMethod.Horizontal, FillOrigin.Top, 0.5f, UiDrawKind.FilledRect, 0.5f, FillOrigin.Left)]
    [InlineData(ImageType.Filled, FillMethod.Vertical, FillOrigin.Top, 0.75f, UiDrawKind.FilledRect, 0.75f, FillOrigin.Top)]
    [InlineData(ImageType.Filled, FillMethod.Vertical, FillOrigin.Left, 0.75f, UiDrawKind.FilledRect, 0.75f, FillOrigin.Bottom)]
    [InlineData(ImageType.Filled, FillMethod.Radial, FillOrigin.Left, 0.6f, UiDrawKind.Radial, 0.6f, FillOrigin.Top)]
    [InlineData(ImageType.Filled, FillMethod.Vertical, FillOrigin.Bottom, 1.5f, UiDrawKind.Rect, 1f, FillOrigin.Left)]
    [InlineData(ImageType.Filled, FillMethod.Radial, FillOrigin.Top, 1f, UiDrawKind.Ellipse, 1f, FillOrigin.Left)]
    public void FilledImage_DrawsTheFractionFromItsOrigin(ImageType type, FillMethod method, FillOrigin origin, float amount,
        UiDrawKind kind, float fill, FillOrigin drawnOrigin)
    {
        using var f = new UiFixture();
        var image = f.Add<Image>("Bar", new Vector2(10, 10), new Vector2(200, 20));
        image.Type = type;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = amount;
        var cmd = Assert.Single(f.Commands());
        Assert.Equal(kind, cmd.Kind);
        Assert.Equal(fill, cmd.Fill, 4);
        // Whole shapes have no meaningful origin, so the last column of those rows is not
        // compared.
        if (kind is UiDrawKind.FilledRect or UiDrawKind.Radial) Assert.Equal(drawnOrigin, cmd.FillOrigin);
        // The command keeps the full rectangle even when partly filled; the fraction travels in
        // Fill alone. The top edge is 960 - 10 - 20 = 930.
        Assert.Equal(new Rect(10, 930, 200, 20), cmd.Rect);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-2f)]
    [InlineData(float.NaN)]
    public void EmptyFill_DrawsNothing(float amount)
    {
        using var f = new UiFixture();
        var image = f.Add<Image>("Bar", Vector2.Zero, new Vector2(200, 20));
        image.Type = ImageType.Filled;
        image.FillAmount = amount;
        // The property itself reads back 0, for NaN as well, which Math.Clamp would let through
        // unchanged.
        Assert.Equal(0, image.FillAmount);
        Assert.Empty(f.Commands());
    }

    [Theory]
    [InlineData(ImageShape.Rectangle, UiDrawKind.Rect, 0f)]
    [InlineData(ImageShape.RoundedRectangle, UiDrawKind.Rect, 12f)]
    [InlineData(ImageShape.Ellipse, UiDrawKind.Ellipse, 0f)]
    public void Shape_ChoosesTheCommand(ImageShape shape, UiDrawKind kind, float radius)
    {
        using var f = new UiFixture();
        var image = f.Add<Image>("Shape", Vector2.Zero, new Vector2(100, 50));
        image.Shape = shape;
        image.OutlineThickness = 2;
        var cmds = f.Commands();
        Assert.Equal(kind, cmds[0].Kind);
        // The test sets no CornerRadius, so 12 is the default, and it applies to the rounded shape
        // only. Half the shorter side is 25, so the limit plays no part here.
        Assert.Equal(radius, cmds[0].CornerRadius);
        if (shape == ImageShape.Ellipse) Assert.Single(cmds);
        else
        {
            // The outline follows the fill as a command of its own and takes the same radius, so
            // the two edges match.
            Assert.Equal(UiDrawKind.Outline, cmds[1].Kind);
            Assert.Equal(2, cmds[1].Thickness);
            Assert.Equal(radius, cmds[1].CornerRadius);
        }
    }

    [Fact]
    public void CornerRadius_NeverExceedsHalfTheShorterSide_AndScalesWithTheCanvas()
    {
        using var f = new UiFixture(1080, 1920);
        var image = f.Add<Image>("Pill", Vector2.Zero, new Vector2(100, 10));
        image.Shape = ImageShape.RoundedRectangle;
        image.CornerRadius = 4;
        // This window gives a scale of 2, so a radius of 4 becomes 8 pixels.
        Assert.Equal(8, f.Commands()[0].CornerRadius);
        image.CornerRadius = 50;
        // The image is 200 × 20 pixels, so the radius of 50, scaled to 100, is cut to half the
        // shorter side, 10.
        Assert.Equal(10, f.Commands()[0].CornerRadius);
    }
}
