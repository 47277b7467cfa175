/*
 * Checks the rich text parser, which takes recognised tags out of a string, returns the visible
 * text and fills a list of runs that hold the style of each stretch. The number passed to Parse is
 * the base font size, which applies outside size tags and is what percentages refer to.
 */
using Emberhop.Engine.UI;

namespace Emberhop.Engine.Tests.UI;

public class RichTextTests
{
    /// <summary>
    /// An opening tag with an unknown name or a bad value stays as text, but a closing tag of a
    /// known name is removed even when its opening was refused.
    /// </summary>
    [Theory]
    [InlineData("plain text", "plain text", 1)]
    [InlineData("a <color=#FF0000>red</color> word", "a red word", 3)]
    [InlineData("<color=#00FF0080>half</color>", "half", 1)]
    [InlineData("<COLOR=Red>x</Color>y", "xy", 2)]
    [InlineData("<color=\"blue\">q</color>", "q", 1)]
    [InlineData("<size=40>Big</size> small", "Big small", 2)]
    [InlineData("<b>bold</b> and <i>it</i>", "bold and it", 3)]
    [InlineData("<wave>hi</wave>", "<wave>hi</wave>", 1)]
    [InlineData("<color=#GG0000>bad</color>", "<color=#GG0000>bad", 1)]
    [InlineData("<color=nosuch>x", "<color=nosuch>x", 1)]
    [InlineData("<size=big>x</size>", "<size=big>x", 1)]
    [InlineData("1 < 2 > 0", "1 < 2 > 0", 1)]
    [InlineData("a <<b>c", "a <c", 2)]
    [InlineData("unclosed <color=red", "unclosed <color=red", 1)]
    [InlineData("<>", "<>", 1)]
    [InlineData("", "", 0)]
    public void Parse_TakesOutKnownTags_AndKeepsEverythingElseAsText(string text, string plain, int runs)
    {
        var list = new List<TextRun>();
        Assert.Equal(plain, RichText.Parse(text, 20, list));
        Assert.Equal(runs, list.Count);
        Assert.Equal(plain.Length, RichText.CountVisibleCharacters(text));
        // Runs must cover the plain text in order without gap or overlap: "a red word" gives
        // lengths 2 + 3 + 5 = 10.
        int covered = 0;
        foreach (var r in list)
        {
            Assert.Equal(covered, r.Start);
            covered += r.Length;
        }
        Assert.Equal(plain.Length, covered);
    }

    [Fact]
    public void Parse_NestedTags_StackAndRestoreTheirStyle()
    {
        var runs = new List<TextRun>();
        var plain = RichText.Parse("a<color=red>b<size=150%>c<color=#0000FF>d</color>e</size>f</color>g", 20, runs);
        Assert.Equal("abcdefg", plain);
        Assert.Equal(7, runs.Count);
        Assert.False(runs[0].HasColor);
        Assert.Equal(new Color(1, 0, 0), runs[1].Color);
        // 150% of the base size 20.
        Assert.Equal(30, runs[2].Size);
        // The inner colour replaces red while the size of 30 carries on; closing it brings red
        // back for the next run.
        Assert.Equal(new Color(0, 0, 1), runs[3].Color);
        Assert.Equal(30, runs[3].Size);
        Assert.Equal(new Color(1, 0, 0), runs[4].Color);
        Assert.Equal(20, runs[5].Size);
        Assert.True(runs[5].HasColor);
        Assert.False(runs[6].HasColor);
    }

    [Fact]
    public void Parse_EightDigitColour_CarriesItsAlpha()
    {
        var runs = new List<TextRun>();
        RichText.Parse("<color=#FFFFFF00>hidden</color>", 20, runs);
        Assert.Equal(0f, runs[0].Color.A);
        // A fully transparent colour still counts as set, so it is distinct from a run without a
        // colour.
        Assert.True(runs[0].HasColor);
    }
}
