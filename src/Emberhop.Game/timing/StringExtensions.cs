using System.Globalization;
using System.Text.RegularExpressions;

using Emberhop.Engine;

/// <summary>Helpers for label text: value tags, colour tags and markup removal.</summary>
public static class StringExtensions
{
    /// <summary>Matches a value tag "${name}"; group 1 is the name.</summary>
    public static readonly Regex VarRegex = new(@"\${(\w+)}");

    private static readonly Regex Markup = new("<[^>]*>");
    // Greedy and line-bound on purpose: on each line it takes everything from the first colour tag to the last '>'.
    private static readonly Regex ColouredText = new(@"<\/*color.*>");

    /// <summary>
    /// Replaces every "${name}" with the value stored under the lower-cased name; a name missing from
    /// <paramref name="dataLookup"/> throws <see cref="KeyNotFoundException"/>.
    /// </summary>
    public static string ReplaceTagsWithData(this string dynamicText, Dictionary<string, float> dataLookup) =>
        VarRegex.Replace(dynamicText, m => dataLookup[m.Groups[1].Value.ToLower(CultureInfo.CurrentCulture)].ToString(CultureInfo.CurrentCulture));

    /// <summary>Wraps the text in a colour tag "&lt;color=#RRGGBB&gt;".</summary>
    public static string AddColour(this string content, Color colour) =>
        string.Concat("<color=#", Hex(colour.R), Hex(colour.G), Hex(colour.B), ">", content, "</color>");

    /// <summary>Wraps the text in a colour tag "&lt;color=#RRGGBBAA&gt;" (alpha last).</summary>
    public static string AddColourRGBA(this string content, Color colour) =>
        string.Concat("<color=#", Hex(colour.R), Hex(colour.G), Hex(colour.B), Hex(colour.A), ">", content, "</color>");

    /// <summary>Removes every tag, from a '&lt;' to the next '&gt;' inclusive.</summary>
    public static string RemoveMarkup(this string content) => Markup.Replace(content, "");

    /// <summary><paramref name="full"/> without as many leading characters as <paramref name="start"/> has; the text itself is not compared.</summary>
    public static string StripFromStart(this string full, string start) => full.Substring(start.Length);

    /// <summary>Removes colour tags together with the text they colour, per line.</summary>
    public static string RemoveColouredText(this string content) => ColouredText.Replace(content, "");

    private static readonly string[] HexPairs = BuildHexPairs();

    private static string[] BuildHexPairs()
    {
        var pairs = new string[256];
        for (int i = 0; i < 256; i++) pairs[i] = i.ToString("X2", CultureInfo.InvariantCulture);
        return pairs;
    }

    // Rounds halves to even (127.5 → 128); NaN counts as 0.
    private static string Hex(float channel)
    {
        float v = MathF.Round(channel * 255f, MidpointRounding.ToEven);
        int b = v >= 255f ? 255 : v > 0f ? (int)v : 0;
        return HexPairs[b];
    }
}
