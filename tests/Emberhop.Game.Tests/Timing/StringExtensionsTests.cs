/*
 * Checks the text helpers: filling ${name} tags from a dictionary, wrapping text in colour tags,
 * stripping markup and cutting a prefix by length. Number formatting depends on the current
 * culture, so the tests that check it run inside WithCulture, which sets a culture and restores
 * the previous one.
 */
using System.Globalization;

using Emberhop.Engine;

namespace Emberhop.Game.Tests.Timing;

public class StringExtensionsTests
{
    /// <summary>
    /// The keys are lower case because a tag's name is lower-cased before the lookup: ${POINTS}
    /// finds "points".
    /// </summary>
    private static readonly Dictionary<string, float> Points = new() { ["points"] = 12.5f, ["lives"] = 3 };

    [Theory]
    [InlineData("Score ${Points}", "Score 12.5")]
    [InlineData("Score ${points}", "Score 12.5")]
    [InlineData("${lives} lives, ${POINTS} points", "3 lives, 12.5 points")]
    [InlineData("No tags here", "No tags here")]
    [InlineData("$points {points} ${}", "$points {points} ${}")]
    public void ReplaceTagsWithData_FillsEachTagByItsLowerCasedName(string text, string expected)
    {
        WithCulture(CultureInfo.InvariantCulture, () => Assert.Equal(expected, text.ReplaceTagsWithData(Points)));
    }

    [Fact]
    public void ReplaceTagsWithData_WritesNumbersInTheCurrentCulture()
    {
        WithCulture(CultureInfo.GetCultureInfo("de-DE"), () => Assert.Equal("Score 12,5", "Score ${points}".ReplaceTagsWithData(Points)));
    }

    [Fact]
    public void ReplaceTagsWithData_WithAnUnknownName_Throws()
    {
        // An unknown tag is not left in the text; the failed dictionary lookup reaches the caller.
        Assert.Throws<KeyNotFoundException>(() => "${coins}".ReplaceTagsWithData(Points));
    }

    [Theory]
    [InlineData(1, 0, 0, 0.5f, "<color=#FF000080>Hi</color>")]    // 127.5 rounds to the even 128
    [InlineData(0.5f / 255f * 3f, 0, 1, 1, "<color=#0200FFFF>Hi</color>")] // 1.5 rounds to 2
    [InlineData(2, -1, float.NaN, 1, "<color=#FF0000FF>Hi</color>")] // clamped; NaN counts as 0
    public void AddColourRGBA_WritesEightHexDigitsAlphaLast(float r, float g, float b, float a, string expected)
    {
        Assert.Equal(expected, "Hi".AddColourRGBA(new Color(r, g, b, a)));
    }

    [Fact]
    public void AddColour_WritesSixHexDigits()
    {
        // 0.2 * 255 = 51 = 33 hex and 0.8 * 255 = 204 = CC hex; the alpha of 0.1 is dropped.
        Assert.Equal("<color=#33CC00>go</color>", "go".AddColour(new Color(0.2f, 0.8f, 0f, 0.1f)));
    }

    /// <summary>
    /// A tag runs from a "&lt;" to the next "&gt;", so "&lt;&lt;x&gt;&gt;" loses "&lt;&lt;x&gt;"
    /// and keeps the last "&gt;", while a "&lt;" that is never closed stays.
    /// </summary>
    [Theory]
    [InlineData("<b>bold</b> and <color=#FF0000>red</color>", "bold and red")]
    [InlineData("a < b", "a < b")]
    [InlineData("<<x>>", ">")]
    public void RemoveMarkup_RemovesEveryTag(string text, string expected) => Assert.Equal(expected, text.RemoveMarkup());

    /// <summary>
    /// The match reaches from the first opening tag to the last closing tag on a line, which is why
    /// the uncoloured " and " disappears too. It does not cross a line break.
    /// </summary>
    [Theory]
    [InlineData("Hi <color=#FF0000>red</color> and <color=#00FF00>green</color>!", "Hi !")]
    [InlineData("keep <color=red>a</color>\nline <color=red>b</color> end", "keep \nline  end")]
    [InlineData("plain", "plain")]
    public void RemoveColouredText_RemovesTagsAndEverythingBetweenThemOnEachLine(string text, string expected) =>
        Assert.Equal(expected, text.RemoveColouredText());

    /// <summary>
    /// Only the length of the start counts, not its text: "Hello" with "abc" loses three characters
    /// and leaves "lo".
    /// </summary>
    [Theory]
    [InlineData("Level 3", "Level ", "3")]
    [InlineData("Hello", "abc", "lo")]
    [InlineData("same", "same", "")]
    public void StripFromStart_DropsAsManyCharactersAsTheStartHas(string full, string start, string expected) =>
        Assert.Equal(expected, full.StripFromStart(start));

    [Fact]
    public void StripFromStart_WithALongerStart_Throws()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => "ab".StripFromStart("abc"));
    }

    [Fact]
    public void VarRegex_CapturesTheTagName()
    {
        var m = StringExtensions.VarRegex.Match("x ${high_score2} y");
        Assert.True(m.Success);
        Assert.Equal("high_score2", m.Groups[1].Value);
    }

    private static void WithCulture(CultureInfo culture, Action action)
    {
        var before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = culture;
        // A failed assertion leaves by exception, so the restore sits in finally; otherwise the
        // changed culture could reach later tests.
        try { action(); }
        finally { CultureInfo.CurrentCulture = before; }
    }
}
