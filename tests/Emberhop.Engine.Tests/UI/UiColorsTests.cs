/*
 * Checks the contrast ratio of two colours, which is the same in either order, runs from 1 to 21,
 * and blends a translucent foreground over the background first, so fully transparent white on
 * black gives 1.
 */
using Emberhop.Engine.UI;

namespace Emberhop.Engine.Tests.UI;

public class UiColorsTests
{
    [Theory]
    [InlineData("#000000FF", "#FFFFFFFF", 21f)]
    [InlineData("#FFFFFFFF", "#000000FF", 21f)]
    [InlineData("#808080FF", "#808080FF", 1f)]
    [InlineData("#767676FF", "#FFFFFFFF", 4.54f)]
    [InlineData("#777777FF", "#FFFFFFFF", 4.48f)]
    [InlineData("#FFFFFF00", "#000000FF", 1f)]
    [InlineData("#FFFFFF80", "#000000FF", 5.28f)]
    public void ContrastRatio_MatchesTheStandardFormula(string fg, string bg, float expected)
    {
        Assert.True(Color.TryParseHex(fg, out var f));
        Assert.True(Color.TryParseHex(bg, out var b));
        Assert.Equal(expected, UiColors.ContrastRatio(f, b), 1);
    }
}
