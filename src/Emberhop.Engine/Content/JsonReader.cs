/*
 * Turns JSON text into a tree of JsonNode objects by recursive descent in a single pass. Parse
 * creates one Parser, whose Value method looks at the next character and hands over to the reader
 * for that kind of value; Object and Array call Value again for their contents. The parser's
 * methods share one cursor, the current line number and the index where that line starts, from
 * which error columns are worked out. The first fault throws a JsonSyntaxException, so no partial
 * tree is returned.
 */
using System.Globalization;
using System.Text;

namespace Emberhop.Engine.Content;

/// <summary>
/// A JSON reader (RFC 8259) that keeps line numbers. Content files are hand-edited, so two choices are
/// made on purpose: <c>//</c> line comments are allowed, and a key repeated in one object is an error.
/// Nesting deeper than <see cref="MaxDepth"/> is refused, so a hostile file cannot exhaust the stack.
/// </summary>
public static class JsonReader
{
    /// <summary>Deepest nesting of lists and objects accepted; shipped content stays far below it.</summary>
    public const int MaxDepth = 256;

    /// <summary>
    /// Exactly one value is allowed, with whitespace and comments around it. Empty or blank text
    /// fails inside Value with an unexpected end of the document.
    /// </summary>
    public static JsonNode Parse(string text)
    {
        var p = new Parser(text);
        p.SkipBom();
        p.SkipWs();
        var node = p.Value(0);
        p.SkipWs();
        if (!p.AtEnd) throw p.Error($"unexpected '{Show(p.Peek)}' after the end of the document");
        return node;
    }

    /// <summary>
    /// Control characters would be invisible in a message, so they are shown by code: a tab becomes
    /// U+0009.
    /// </summary>
    private static string Show(char c) => c < 0x20 || c == 0x7F ? $"U+{(int)c:X4}" : c.ToString();

    private sealed class Parser(string s)
    {
        private int _i;
        /// <summary>
        /// Index of the first character of the current line. It must move whenever Line does, or
        /// the columns in messages go wrong.
        /// </summary>
        private int _lineStart;
        public int Line { get; private set; } = 1;
        public bool AtEnd => _i >= s.Length;
        /// <summary>
        /// Gives '\0' at the end, so callers can compare without a bounds check. A real NUL in the
        /// text looks the same, which is why end tests use AtEnd.
        /// </summary>
        public char Peek => _i < s.Length ? s[_i] : '\0';

        public JsonSyntaxException Error(string message) => ErrorAt(_i, message);

        /// <summary>
        /// The index must lie on the current line, since the column is counted from _lineStart.
        /// With a line starting at index 20, index 24 is column 5.
        /// </summary>
        private JsonSyntaxException ErrorAt(int index, string message) =>
            new(Line, index - _lineStart + 1, message);

        public void SkipBom()
        {
            // The line start moves past the mark too, so the first visible character is still
            // column 1.
            if (Peek == '\uFEFF') { _i++; _lineStart = _i; }
        }

        public void SkipWs()
        {
            while (_i < s.Length)
            {
                char c = s[_i];
                // Only '\n' counts as a line end and '\r' is plain space, so a "\r\n" pair
                // advances Line once. The comment loop below stops in front of '\n' to let this
                // branch count it.
                if (c == '\n') NewLine();
                else if (c is ' ' or '\t' or '\r') _i++;
                else if (c == '/' && _i + 1 < s.Length && s[_i + 1] == '/')
                {
                    while (_i < s.Length && s[_i] != '\n') _i++;
                }
                else break;
            }
        }

        private void NewLine()
        {
            _i++;
            Line++;
            _lineStart = _i;
        }

        /// <summary>
        /// Expects the cursor on the first character of the value, with whitespace already skipped,
        /// and leaves it just after the value. The depth passed in is the number of lists and
        /// objects already open.
        /// </summary>
        public JsonNode Value(int depth)
        {
            if (AtEnd) throw Error("unexpected end of the document");
            int line = Line;
            char c = s[_i];
            switch (c)
            {
                case '{': return Object(depth + 1);
                case '[': return Array(depth + 1);
                case '"': return new JsonString { Value = String(), Line = line };
                case 't': Word("true"); return new JsonBool { Value = true, Line = line };
                case 'f': Word("false"); return new JsonBool { Value = false, Line = line };
                case 'n': Word("null"); return new JsonNull { Line = line };
                default:
                    // A leading point is not valid JSON, but sending it to Number gives the
                    // clearer message that a digit must come before the point.
                    if (c == '-' || c == '.' || char.IsAsciiDigit(c)) return Number();
                    throw Error($"unexpected '{Show(c)}'");
            }
        }

        /// <summary>
        /// Checks only the word's own letters. In "truex" the word is accepted and the caller then
        /// rejects the 'x'.
        /// </summary>
        private void Word(string w)
        {
            if (string.CompareOrdinal(s, _i, w, 0, w.Length) != 0)
                throw Error($"expected '{w}'");
            _i += w.Length;
        }

        /// <summary>
        /// Called before the bracket is consumed, so the error points at it. The root list or
        /// object has depth 1, so 256 levels pass and the 257th is refused.
        /// </summary>
        private void Enter(int depth)
        {
            if (depth > MaxDepth) throw Error($"lists and objects nested deeper than {MaxDepth} levels");
        }

        private JsonObject Object(int depth)
        {
            Enter(depth);
            var obj = new JsonObject { Line = Line };
            HashSet<string>? keys = null;
            _i++;
            SkipWs();
            if (Peek == '}') { _i++; return obj; }
            while (true)
            {
                // After a comma this demands another name, so a trailing comma as in {"a":1,} is
                // an error.
                SkipWs();
                if (Peek != '"') throw Error("expected a property name in double quotes");
                // The key's position is saved because reading the value may move to later lines,
                // while a repeated key is reported where it stands.
                int keyLine = Line, keyAt = _i, keyLineStart = _lineStart;
                var key = String();
                SkipWs();
                if (Peek != ':') throw Error($"expected ':' after \"{key}\"");
                _i++;
                SkipWs();
                var v = Value(depth);
                // Must run before the property is added, or the key would be found as its own
                // duplicate.
                if (Repeated(obj, key, ref keys)) throw new JsonSyntaxException(keyLine, keyAt - keyLineStart + 1, $"property \"{key}\" appears twice");
                obj.Properties.Add(new(key, v));
                SkipWs();
                if (Peek == ',') { _i++; continue; }
                if (Peek == '}') { _i++; return obj; }
                throw Error(AtEnd ? "unexpected end of the document: expected ',' or '}'" : "expected ',' or '}'");
            }
        }

        // A scan while the object is small; a set once it is large, so a file of many keys stays linear.
        private static bool Repeated(JsonObject obj, string key, ref HashSet<string>? keys)
        {
            var props = obj.Properties;
            if (keys is null)
            {
                foreach (var p in props)
                    if (p.Key == key) return true;
                // With fewer than 16 properties the scan above has settled it. The 17th key finds
                // 16 stored, so the set is built from them, and later keys skip the scan.
                if (props.Count < 16) return false;
                keys = new HashSet<string>(StringComparer.Ordinal);
                foreach (var p in props) keys.Add(p.Key);
            }
            // Add returns false when the key is already in the set, and otherwise records it for
            // the next call.
            return !keys.Add(key);
        }

        private JsonArray Array(int depth)
        {
            Enter(depth);
            var arr = new JsonArray { Line = Line };
            _i++;
            SkipWs();
            if (Peek == ']') { _i++; return arr; }
            while (true)
            {
                SkipWs();
                // After a comma a value must follow, so [1,] fails here with an unexpected ']'.
                arr.Items.Add(Value(depth));
                SkipWs();
                if (Peek == ',') { _i++; continue; }
                if (Peek == ']') { _i++; return arr; }
                throw Error(AtEnd ? "unexpected end of the document: expected ',' or ']'" : "expected ',' or ']'");
            }
        }

        /// <summary>
        /// Starts on the opening quote and ends just past the closing one, returning the text with
        /// its escapes resolved. Raw line breaks are refused, so the opening quote is on the
        /// current line and can be used for the error position.
        /// </summary>
        private string String()
        {
            int start = _i;
            _i++;
            var sb = new StringBuilder();
            while (true)
            {
                if (AtEnd) throw ErrorAt(start, "unterminated text");
                char c = s[_i];
                if (c == '"') { _i++; return sb.ToString(); }
                // Tested before the general control character check below so that this common slip
                // gets its own advice.
                if (c == '\n') throw Error("line break inside text (write it as \\n)");
                if (c < 0x20) throw Error($"control character U+{(int)c:X4} inside text (escape it, e.g. \\t or \\u{(int)c:X4})");
                _i++;
                if (c != '\\') { sb.Append(c); continue; }
                if (AtEnd) throw ErrorAt(start, "unterminated text");
                char e = s[_i];
                switch (e)
                {
                    case '"': sb.Append('"'); break;
                    case '\\': sb.Append('\\'); break;
                    case '/': sb.Append('/'); break;
                    case 'b': sb.Append('\b'); break;
                    case 'f': sb.Append('\f'); break;
                    case 'n': sb.Append('\n'); break;
                    case 'r': sb.Append('\r'); break;
                    case 't': sb.Append('\t'); break;
                    case 'u':
                        // The cursor is on 'u', so the digits fill the next four places: with 'u'
                        // at index 10 they are 11 to 14 and the text needs at least 15 characters.
                        // The length test comes first because IsHex4 does no bounds check.
                        if (_i + 5 > s.Length || !IsHex4(_i + 1))
                            throw ErrorAt(_i - 1, "bad \\u escape: expected four hex digits");
                        // Each escape adds one UTF-16 unit, so a character beyond U+FFFF is
                        // written as two escapes that join up in the result.
                        sb.Append((char)int.Parse(s.AsSpan(_i + 1, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture));
                        // Stops on the last hex digit; the shared step after the switch moves past
                        // it, as it does for one-letter escapes.
                        _i += 4;
                        break;
                    default: throw ErrorAt(_i - 1, $"unknown escape '\\{Show(e)}'");
                }
                _i++;
            }
        }

        private bool IsHex4(int at)
        {
            for (int k = at; k < at + 4; k++)
                if (!char.IsAsciiHexDigit(s[k])) return false;
            return true;
        }

        // number = [ "-" ] ( "0" / 1-9 *DIGIT ) [ "." 1*DIGIT ] [ ( "e" / "E" ) [ "+" / "-" ] 1*DIGIT ]
        private JsonNumber Number()
        {
            int start = _i, line = Line;
            // Take the whole token first so a malformed number is reported as one, not as a stray character.
            while (_i < s.Length && (char.IsAsciiLetterOrDigit(s[_i]) || s[_i] is '.' or '+' or '-')) _i++;
            var raw = s[start.._i];
            // The grammar is checked here because double.Parse is looser than JSON and would take
            // forms such as "01" or "5.".
            if (Problem(raw) is { } problem) throw ErrorAt(start, $"'{raw}' is not a number: {problem}");
            // A well-formed number too large for a double, such as 1e999, becomes infinity instead
            // of failing, so code that uses the value must check for it.
            var v = double.Parse(raw, NumberStyles.Float, CultureInfo.InvariantCulture);
            return new JsonNumber { Value = v, Raw = raw, Line = line };
        }

        /// <summary>
        /// Walks the token through the number grammar and returns the first fault, or null when it
        /// is well formed. The token is never empty, because Value has already seen its first
        /// character.
        /// </summary>
        private static string? Problem(string raw)
        {
            int i = 0, n = raw.Length;
            if (i < n && raw[i] == '-') i++;
            if (i == n) return "a digit must follow '-'";
            if (raw[i] == '.') return "a digit must come before the point";
            if (!char.IsAsciiDigit(raw[i])) return "expected a digit";
            // A single zero is fine, as in 0 or 0.5, but 01 and -01 are refused.
            if (raw[i] == '0' && i + 1 < n && char.IsAsciiDigit(raw[i + 1])) return "no leading zeros";
            while (i < n && char.IsAsciiDigit(raw[i])) i++;
            if (i < n && raw[i] == '.')
            {
                i++;
                if (i == n || !char.IsAsciiDigit(raw[i])) return "a digit must follow the point";
                while (i < n && char.IsAsciiDigit(raw[i])) i++;
            }
            if (i < n && raw[i] is 'e' or 'E')
            {
                i++;
                if (i < n && raw[i] is '+' or '-') i++;
                if (i == n || !char.IsAsciiDigit(raw[i])) return "the exponent needs a digit";
                while (i < n && char.IsAsciiDigit(raw[i])) i++;
            }
            // Anything left over is a fault: "1.2.3" stops at its second point and reports it.
            return i == n ? null : $"unexpected '{raw[i]}'";
        }
    }
}
