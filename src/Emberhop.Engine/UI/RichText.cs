/*
 * Splits a label's marked-up string into plain text and a list of styled runs, in one pass from
 * left to right. Parse holds the style in force as stacks of colours and sizes and as counts of
 * open bold and italic tags, so closing a nested tag brings back the enclosing style. At each '<'
 * TryReadTag looks for a well-formed tag, and TryColor or TrySize reads its value; a tag that
 * passes is left out of the text. Flush ends the current run before a style changes, so the runs
 * are in order and cover the plain text without gaps.
 */
using System.Globalization;
using System.Text;

namespace Emberhop.Engine.UI;

/// <summary>
/// The rich-text tags of labels: <c>&lt;color=#RRGGBB&gt;</c>, <c>&lt;color=#RRGGBBAA&gt;</c>,
/// <c>&lt;color=red&gt;</c> (named colours, optionally quoted), <c>&lt;size=N&gt;</c> (units, or N% of the
/// enclosing size), <c>&lt;b&gt;</c> and <c>&lt;i&gt;</c>, each closed by its <c>&lt;/name&gt;</c>. Tag names
/// are case-insensitive. Anything else in angle brackets, and a known tag with a value it cannot read,
/// stays in the text as it was written.
/// </summary>
public static class RichText
{
    /// <summary>
    /// The comparer does the case folding for colour names, because TryReadTag lowers only the tag
    /// name and leaves the value as written.
    /// </summary>
    private static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["black"] = new(0, 0, 0),
        ["white"] = new(1, 1, 1),
        ["red"] = new(1, 0, 0),
        ["green"] = new(0, 0.5f, 0),
        ["lime"] = new(0, 1, 0),
        ["blue"] = new(0, 0, 1),
        ["yellow"] = new(1, 1, 0),
        ["orange"] = new(1, 0.647f, 0),
        ["purple"] = new(0.5f, 0, 0.5f),
        ["cyan"] = new(0, 1, 1),
        ["aqua"] = new(0, 1, 1),
        ["magenta"] = new(1, 0, 1),
        ["grey"] = new(0.5f, 0.5f, 0.5f),
        ["gray"] = new(0.5f, 0.5f, 0.5f),
        ["brown"] = new(0.647f, 0.165f, 0.165f),
        ["clear"] = new(0, 0, 0, 0),
    };

    /// <summary>
    /// Splits <paramref name="text"/> into styled runs over its plain text (returned). Sizes of the runs are
    /// absolute, starting from <paramref name="baseSize"/>; runs without a colour tag use the label's colour.
    /// </summary>
    public static string Parse(string? text, float baseSize, List<TextRun> runs)
    {
        // Comes before the empty-text return, so a reused list does not keep the runs of an
        // earlier text.
        runs.Clear();
        if (string.IsNullOrEmpty(text)) return "";
        var plain = new StringBuilder(text.Length);
        var colors = new List<Color>();
        var sizes = new List<float>();
        int bold = 0, italic = 0;
        int runStart = 0;

        // Must be called before a stack or count changes, since it reads the current style for
        // text already appended. The length test keeps empty runs out when tags stand side by
        // side, as in "<b><i>".
        void Flush()
        {
            if (plain.Length > runStart)
            {
                bool hasColor = colors.Count > 0;
                runs.Add(new TextRun(runStart, plain.Length - runStart, hasColor, hasColor ? colors[^1] : default,
                    sizes.Count > 0 ? sizes[^1] : baseSize, bold > 0, italic > 0));
            }
            runStart = plain.Length;
        }

        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            if (c == '<' && TryReadTag(text, i, out int end, out var name, out var value, out bool closing))
            {
                bool known = true;
                switch (name)
                {
                    // A closing tag with nothing open is still taken out of the text; the count
                    // check only keeps RemoveAt off an empty stack.
                    case "color" when closing:
                        Flush();
                        if (colors.Count > 0) colors.RemoveAt(colors.Count - 1);
                        break;
                    // The value is read in the guard, so an unreadable one drops to the default
                    // case before the run or the styles are touched.
                    case "color" when value is not null && TryColor(value, out var col):
                        Flush();
                        colors.Add(col);
                        break;
                    case "size" when closing:
                        Flush();
                        if (sizes.Count > 0) sizes.RemoveAt(sizes.Count - 1);
                        break;
                    // A percentage applies to the innermost open size: with a base of 20,
                    // "<size=50%>" gives 10 and a second one inside it gives 5.
                    case "size" when value is not null && TrySize(value, sizes.Count > 0 ? sizes[^1] : baseSize, out var size):
                        Flush();
                        sizes.Add(size);
                        break;
                    // Counting instead of a flag keeps y bold in "<b><b>x</b>y</b>". The floor at
                    // zero stops a stray closing tag from cancelling a later opening one.
                    case "b" when value is null:
                        Flush();
                        bold = closing ? Math.Max(0, bold - 1) : bold + 1;
                        break;
                    case "i" when value is null:
                        Flush();
                        italic = closing ? Math.Max(0, italic - 1) : italic + 1;
                        break;
                    default:
                        known = false;
                        break;
                }
                if (known)
                {
                    i = end + 1;
                    continue;
                }
            }
            // For a refused tag only the '<' is copied here; the scan goes on with the next
            // character, so a real tag further along is still found.
            plain.Append(c);
            i++;
        }
        // Emits the text after the last tag; tags left open hold to the end.
        Flush();
        return plain.ToString();
    }

    /// <summary>The text without its rich-text tags.</summary>
    public static string StripTags(string? text) => Parse(text, 1, new List<TextRun>());

    /// <summary>The number of characters a label shows for <paramref name="text"/>: its length without the tags.</summary>
    public static int CountVisibleCharacters(string? text) => StripTags(text).Length;

    private static bool TryReadTag(string text, int start, out int end, out string name, out string? value, out bool closing)
    {
        end = -1;
        name = "";
        value = null;
        closing = false;
        int close = text.IndexOf('>', start + 1);
        if (close < 0) return false;
        // A second '<' before the '>' means the first one is plain text: in "a < b <b>x</b>" the
        // first '<' is refused and "<b>" is read on its own.
        int open = text.IndexOf('<', start + 1, close - start - 1);
        if (open >= 0) return false;
        var body = text.AsSpan(start + 1, close - start - 1);
        if (body.Length > 0 && body[0] == '/')
        {
            closing = true;
            body = body[1..];
        }
        int eq = body.IndexOf('=');
        var nameSpan = (eq >= 0 ? body[..eq] : body).Trim();
        if (nameSpan.Length == 0) return false;
        if (closing && eq >= 0) return false;
        name = nameSpan.ToString().ToLowerInvariant();
        if (eq >= 0)
        {
            var v = body[(eq + 1)..].Trim();
            if (v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0]) v = v[1..^1];
            value = v.ToString();
        }
        // Index of the '>', from which Parse resumes one character on; it stays -1 when the tag is
        // refused.
        end = close;
        return true;
    }

    private static bool TryColor(string value, out Color color)
    {
        if (value.StartsWith('#')) return Color.TryParseHex(value, out color);
        return Named.TryGetValue(value, out color);
    }

    private static bool TrySize(string value, float enclosing, out float size)
    {
        size = 0;
        // The invariant culture makes "1.5" read alike in every locale. Negative and non-finite
        // numbers are refused, zero is accepted.
        bool percent = value.EndsWith('%');
        var number = percent ? value[..^1] : value;
        if (!float.TryParse(number, NumberStyles.Float, CultureInfo.InvariantCulture, out float n) || !float.IsFinite(n) || n < 0) return false;
        size = percent ? enclosing * n / 100f : n;
        return true;
    }
}
