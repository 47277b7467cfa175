/*
 * Checks how a Label breaks its text into lines and coloured or sized runs, where it places them
 * and what height it asks for. MakeLabel fixes the font size at 20 and LineSpacing at 1, so each
 * line is 20 high and the expected numbers can be worked out by hand. Each visible run becomes one
 * Text command, and the tests compare the text, position, colour or size of those commands.
 */
using System.Numerics;
using Emberhop.Engine.UI;

namespace Emberhop.Engine.Tests.UI;

// The headless measure makes every character 0.55 × the font size wide: at size 20, 11 units.
public class LabelTests
{
    /// <summary>
    /// The default width of 110 holds exactly ten characters. The box sits at the window's lower
    /// left, so tests that check positions depend on its height of 200.
    /// </summary>
    private static Label MakeLabel(UiFixture f, string text, float width = 110, float height = 200)
    {
        var label = f.Add<Label>("Text", new Vector2(0, 0), new Vector2(width, height));
        label.FontSize = 20;
        label.LineSpacing = 1;
        label.Text = text;
        return label;
    }

    private static List<string> Texts(UiFixture f)
    {
        var result = new List<string>();
        foreach (var c in f.Commands())
            if (c.Kind == UiDrawKind.Text) result.Add(c.Text!);
        return result;
    }

    /// <summary>
    /// Spaces at a line break are dropped, both of them in "wrap  here", while spaces within a line
    /// or at its start are kept. A word of 14 letters is cut after ten. An empty line draws no
    /// command, so "a\nb\n\nc" gives three texts.
    /// </summary>
    [Theory]
    [InlineData("one two three", 110, new[] { "one two", "three" })]
    [InlineData("one   two", 110, new[] { "one   two" })]
    [InlineData("abcdefghijklmn", 110, new[] { "abcdefghij", "klmn" })]
    [InlineData("a\nb\n\nc", 110, new[] { "a", "b", "c" })]
    [InlineData("  indented", 200, new[] { "  indented" })]
    [InlineData("wrap  here", 55, new[] { "wrap", "here" })]
    public void Text_WrapsAtSpaces_AndCutsWordsLongerThanALine(string text, float width, string[] lines)
    {
        using var f = new UiFixture();
        MakeLabel(f, text, width);
        Assert.Equal(lines, Texts(f).ToArray());
    }

    /// <summary>
    /// The width passed in counts, not the label's own 110. Here the empty line does count, so
    /// "a\nb\n\nc" has four lines and is 80 high, while an empty text has none and is 0 high.
    /// </summary>
    [Theory]
    [InlineData("one two three", 110, 40)]
    [InlineData("one two three", 1000, 20)]
    [InlineData("a\nb\n\nc", 1000, 80)]
    [InlineData("", 100, 0)]
    public void PreferredHeight_CountsTheLinesAtAWidth(string text, float width, float height)
    {
        using var f = new UiFixture();
        var label = MakeLabel(f, text);
        Assert.Equal(height, label.GetPreferredHeight(width), 3);
    }

    [Fact]
    public void ColourTags_SplitTheLineIntoRunsPlacedSideBySide()
    {
        using var f = new UiFixture();
        var label = MakeLabel(f, "ab<color=#FF000080>cd</color>e", 500);
        label.Color = new Color(0, 0, 1);
        var texts = f.Commands();
        Assert.Equal(["ab", "cd", "e"], texts.Select(c => c.Text!).ToArray());
        Assert.Equal(new Color(0, 0, 1), texts[0].Color);
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), texts[1].Color);
        // Two characters of 11 stand before this run, and four before the next, which starts at
        // 44.
        Assert.Equal(22f, texts[1].Position.X, 3);
        Assert.Equal(44f, texts[2].Position.X, 3);
        // Top of the label's rectangle: window height minus its top edge (200).
        Assert.Equal(760f, texts[0].Position.Y, 3);
    }

    /// <summary>
    /// The text is 44 wide in 100, leaving 56 to the right and half of it, 28, when centred. Its 20
    /// in a height of 200 leaves 180, so the middle is 760 + 90 and the bottom 760 + 180.
    /// </summary>
    [Theory]
    [InlineData(HorizontalAlignment.Left, VerticalAlignment.Top, 0, 760)]
    [InlineData(HorizontalAlignment.Center, VerticalAlignment.Middle, 28, 850)]
    [InlineData(HorizontalAlignment.Right, VerticalAlignment.Bottom, 56, 940)]
    public void Alignment_PlacesTheBlockOfLinesInTheRectangle(HorizontalAlignment h, VerticalAlignment v, float x, float y)
    {
        using var f = new UiFixture();
        var label = MakeLabel(f, "abcd", 100);
        label.Alignment = h;
        label.VerticalAlignment = v;
        var cmd = Assert.Single(f.Commands());
        Assert.Equal(x, cmd.Position.X, 3);
        Assert.Equal(y, cmd.Position.Y, 3);
    }

    [Fact]
    public void SizeTag_ScalesItsRun_AndTheLineHeight()
    {
        using var f = new UiFixture();
        var label = MakeLabel(f, "a<size=40>B</size>", 500);
        var cmds = f.Commands();
        Assert.Equal(20, cmds[0].FontSize);
        Assert.Equal(40, cmds[1].FontSize);
        // Runs share a bottom line, so the small one sits lower.
        Assert.Equal(cmds[1].Position.Y + 20, cmds[0].Position.Y, 3);
        // The tallest run sets the height of the whole line.
        Assert.Equal(40, label.GetPreferredHeight(500), 3);
    }

    [Fact]
    public void MaxVisibleCharacters_DrawsAPrefix_WithoutMovingTheLayout()
    {
        using var f = new UiFixture();
        var label = MakeLabel(f, "one <color=red>two</color> three", 110);
        // Tags do not count: the 13 characters are those of the plain text.
        Assert.Equal(13, label.VisibleCharacterCount);
        Assert.Equal("one two three", label.PlainText);
        var full = f.Commands();

        label.MaxVisibleCharacters = 5;
        var partial = f.Commands();
        // The limit of 5 runs across the runs: four go to "one " with its space, and one is left
        // for "t".
        Assert.Equal(["one ", "t"], partial.Select(c => c.Text!).ToArray());
        Assert.Equal(full[1].Position, partial[1].Position);

        label.MaxVisibleCharacters = 0;
        Assert.Empty(f.Commands());
        // Zero hides everything, while a negative value means no limit.
        label.MaxVisibleCharacters = -1;
        Assert.Equal(full.Count, f.Commands().Count);
    }

    [Fact]
    public void TransparentRemainder_IsNotDrawn_ButKeepsTheWrapOfTheWholeText()
    {
        using var f = new UiFixture();
        var label = MakeLabel(f, "one two three", 110);
        var full = f.Commands();
        // How a letter-by-letter reveal writes its text: the shown part, then the rest fully transparent.
        label.Text = "<color=#FFFFFFFF>one tw</color><color=#00000000>o three</color>";
        var partial = f.Commands();
        // The tags split the word "two", yet it must wrap as one word. The transparent run still
        // takes part in the layout but gives no command.
        Assert.Equal(["one tw"], partial.Select(c => c.Text!).ToArray());
        Assert.Equal(full[0].Position, partial[0].Position);
        Assert.Equal(["one two", "three"], full.Select(c => c.Text!).ToArray());
        Assert.Equal(40, label.GetPreferredHeight(110), 3);
    }

    [Fact]
    public void RichTextOff_ShowsTagsAsWritten()
    {
        using var f = new UiFixture();
        var label = MakeLabel(f, "<b>x</b>", 500);
        // Set after the text, so the label has to read the text it already holds again.
        label.RichText = false;
        Assert.Equal(["<b>x</b>"], Texts(f).ToArray());
    }

    [Fact]
    public void Fitter_SizesTheBoxToThePreferredHeight_WhenAskedOrWhileEnabled()
    {
        using var f = new UiFixture();
        var label = MakeLabel(f, "one", 110, 10);
        var fitter = label.SceneObject.AddComponent<LayoutFitter>();
        // Switched off before the text changes, so the step below must leave the height at 10.
        fitter.Enabled = false;
        label.Text = "one two three";
        f.Headless.Step();
        Assert.Equal(10, label.RectTransform.Rect.Height);

        // A direct call resizes the box even while the fitter is disabled.
        fitter.SetLayoutVertical();
        Assert.Equal(40, label.RectTransform.Rect.Height, 3);

        label.Text = "one";
        f.Headless.Step();
        // The shorter text would need only 20, but a disabled fitter does not follow it.
        Assert.Equal(40, label.RectTransform.Rect.Height, 3);

        // Enabling is enough: the next step fits the box without another change to the text.
        fitter.Enabled = true;
        f.Headless.Step();
        Assert.Equal(20, label.RectTransform.Rect.Height, 3);
    }
}
