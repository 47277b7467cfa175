/*
 * Pins down which texts JsonReader accepts and what it says about the ones it refuses. Accepted
 * texts are parsed, turned back into a compact form by Show and compared with the expected string;
 * refused ones must throw JsonSyntaxException with a given phrase, line and column. Further tests
 * cover nesting around JsonReader.MaxDepth and a number too large for a double. The tables feed
 * the theories through MemberData, so a new case needs a row and no new method.
 */
using Emberhop.Engine.Content;

namespace Emberhop.Engine.Tests.Content;

public class JsonReaderTests
{
    // More keys than the reader scans one by one before it keeps a set of them.
    private static readonly string ManyKeys = "{" + string.Concat(Enumerable.Range(0, 40).Select(i => $"\"k{i}\": {i}, "));

    /// <summary>
    /// Gives depth lists one inside the other, the innermost empty: 3 gives [[[]]]. The closing
    /// half matters, since without it even a text within the limit would be refused as unfinished.
    /// </summary>
    private static string Nested(int depth) => new string('[', depth) + new string(']', depth);

    /// <summary>Standard JSON, plus line comments: each text and what it reads as.</summary>
    public static TheoryData<string, string> Accepted => new()
    {
        { "0", "0" },
        { "-0", "-0" },
        { "12", "12" },
        { "-1.25", "-1.25" },
        { "1e3", "1000" },
        { "1E+3", "1000" },
        { "2.5e-3", "0.0025" },
        { "0.5E2", "50" },
        { "\"tab\\tquote\\\" slash\\/ back\\\\\"", "tab\tquote\" slash/ back\\" },
        { "\"\\b\\f\\n\\r\"", "\b\f\n\r" },
        { "\"\\u00e9\\u20AC\"", "é€" },
        { "\"\\ud83d\\ude00\"", "😀" },
        { "\"😀 raw\"", "😀 raw" },
        { "[]", "[]" },
        { "{}", "{}" },
        { "[ [], {}, [[]] ]", "[[],{},[[]]]" },
        { " [1, true, false, null] ", "[1,true,false,null]" },
        { "// a comment\n{ \"a\": 1 // after a value\n}", "{a:1}" },
        { "\uFEFF{\"a\": \"b\"}", "{a:b}" },
        { "{\"a\":{\"b\":[1,{\"c\":\"\"}]}}", "{a:{b:[1,{c:}]}}" },
    };

    /// <summary>
    /// The comparison is made on Show's output, so spacing and comments vanish while the order of
    /// items and properties still counts.
    /// </summary>
    [Theory]
    [MemberData(nameof(Accepted))]
    public void StandardJson_IsRead(string text, string expected) => Assert.Equal(expected, Show(JsonReader.Parse(text)));

    [Fact]
    public void NestingUpToTheLimit_IsRead()
    {
        var node = JsonReader.Parse(Nested(JsonReader.MaxDepth));
        // Each pass steps one list inward, and Single fails unless that list holds exactly one
        // item. MaxDepth lists need MaxDepth - 1 steps to reach the innermost, which is why the
        // count starts at 1.
        for (int i = 1; i < JsonReader.MaxDepth; i++) node = ((JsonArray)node).Items.Single();
        Assert.Empty(((JsonArray)node).Items);
    }

    /// <summary>Each refused text, the words of its message, and the line and column of the fault.</summary>
    public static TheoryData<string, string, int, int> Refused => new()
    {
        { "[-01]", "'-01' is not a number: no leading zeros", 1, 2 },
        { "[012]", "'012' is not a number: no leading zeros", 1, 2 },
        { "[1, 2.]", "'2.' is not a number: a digit must follow the point", 1, 5 },
        { "[2.e3]", "a digit must follow the point", 1, 2 },
        { "[2.e+3]", "a digit must follow the point", 1, 2 },
        { "[0.e1]", "a digit must follow the point", 1, 2 },
        { "[-.123]", "'-.123' is not a number: a digit must come before the point", 1, 2 },
        { "[.5]", "a digit must come before the point", 1, 2 },
        { "[1e]", "the exponent needs a digit", 1, 2 },
        { "[-]", "a digit must follow '-'", 1, 2 },
        { "[+1]", "unexpected '+'", 1, 2 },
        { "[1x]", "'1x' is not a number", 1, 2 },
        { "[-Infinity]", "is not a number", 1, 2 },
        { "[NaN]", "unexpected 'N'", 1, 2 },
        { "{\n  \"a\": \"raw\ttab\"\n}", "control character U+0009 inside text", 2, 12 },
        { "[\"bell\u0007\"]", "control character U+0007", 1, 7 },
        { "[\"nul\0\"]", "control character U+0000", 1, 6 },
        { "[\"two\nlines\"]", "line break inside text", 1, 6 },
        { "[\"\\x\"]", "unknown escape '\\x'", 1, 3 },
        { "[\"\\u12G4\"]", "bad \\u escape", 1, 3 },
        { "[\"open", "unterminated text", 1, 2 },
        { "{\"a\": 1,\n \"a\": 2}", "property \"a\" appears twice", 2, 2 },
        { ManyKeys + "\"k3\": 0}", "property \"k3\" appears twice", 1, ManyKeys.Length + 1 },
        { "{'a': 1}", "expected a property name in double quotes", 1, 2 },
        { "[1, 2,]", "unexpected ']'", 1, 7 },
        { "[1 2]", "expected ',' or ']'", 1, 4 },
        { "{\"a\": 1", "unexpected end of the document", 1, 8 },
        { "[tru]", "expected 'true'", 1, 2 },
        { "[1] [2]", "after the end of the document", 1, 5 },
        { "[1]\uFEFF", "after the end of the document", 1, 4 },
        { "/* block */ 1", "unexpected '/'", 1, 1 },
        { "", "unexpected end of the document", 1, 1 },
    };

    /// <summary>
    /// The ManyKeys row repeats k3 after 40 distinct keys, so it tests the duplicate check in its
    /// set form. ManyKeys is an object left open after a comma, which puts the repeated key one
    /// column past its length.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refused))]
    public void NonStandardJson_IsASyntaxError_AtItsLineAndColumn(string text, string message, int line, int column)
    {
        var e = Assert.Throws<JsonSyntaxException>(() => JsonReader.Parse(text));
        Assert.Contains(message, e.Message);
        // Both numbers count from 1, and a tab is one column: in the raw tab row 11 characters
        // come before the tab, so the fault is at column 12. A bad number is placed at its first
        // character, as in [1, 2.] with column 5.
        Assert.Equal((line, column), (e.Line, e.Column));
    }

    /// <summary>
    /// The first row is one level too many; the second is deep enough to threaten the stack of a
    /// reader that recursed without a limit. A stack overflow ends the whole .NET process, so it
    /// could not be caught here as a failed assert.
    /// </summary>
    [Theory]
    [InlineData(JsonReader.MaxDepth + 1)]
    [InlineData(25_000)]
    public void NestingPastTheLimit_IsASyntaxError_NotAStackOverflow(int depth)
    {
        var e = Assert.Throws<JsonSyntaxException>(() => JsonReader.Parse(Nested(depth)));
        Assert.Contains($"nested deeper than {JsonReader.MaxDepth} levels", e.Message);
        // The text is one line of opening brackets, so the first one past the limit stands at
        // column MaxDepth + 1, whatever the full depth.
        Assert.Equal((1, JsonReader.MaxDepth + 1), (e.Line, e.Column));
    }

    [Fact]
    public void DeepObjects_AreCountedLikeLists()
    {
        // Objects nest through their property values. The text is closed properly, so its depth is
        // the sole reason to refuse it.
        var text = string.Concat(Enumerable.Repeat("{\"a\":", 25_000)) + "1" + new string('}', 25_000);
        Assert.Throws<JsonSyntaxException>(() => JsonReader.Parse(text));
    }

    [Fact]
    public void HugeNumbers_AreRead_AndLeftToTheFieldToRefuse()
    {
        // 1e999 exceeds the range of a double, and reading it gives infinity instead of an error.
        // Raw keeps the text as written, so the number can still be quoted when a field turns it
        // down.
        var n = (JsonNumber)((JsonArray)JsonReader.Parse("[1e999]")).Items[0];
        Assert.Equal(double.PositiveInfinity, n.Value);
        Assert.Equal("1e999", n.Raw);
    }

    /// <summary>
    /// Writes a tree as text without spaces or quotes, calling itself for items and property
    /// values. The invariant culture keeps the decimal point a point on any machine. Since text is
    /// not quoted, an empty string shows as nothing, as in {c:}, and the number 1 looks the same as
    /// the text "1".
    /// </summary>
    private static string Show(JsonNode n) => n switch
    {
        JsonNumber x => x.Value.ToString(System.Globalization.CultureInfo.InvariantCulture),
        JsonString s => s.Value,
        JsonBool b => b.Value ? "true" : "false",
        JsonNull => "null",
        JsonArray a => "[" + string.Join(",", a.Items.Select(Show)) + "]",
        JsonObject o => "{" + string.Join(",", o.Properties.Select(p => p.Key + ":" + Show(p.Value))) + "}",
        _ => "?",
    };
}
