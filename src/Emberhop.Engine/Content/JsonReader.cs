using System.Globalization;
using System.Text;

namespace Emberhop.Engine.Content;

/// <summary>A small JSON reader that keeps line numbers (comments with // are allowed in content).</summary>
public static class JsonReader
{
    public static JNode Parse(string text)
    {
        var p = new Parser(text);
        p.SkipWs();
        var node = p.Value();
        p.SkipWs();
        if (!p.AtEnd) throw new JsonSyntaxException(p.Line, $"unexpected '{p.Peek}' after the end of the document");
        return node;
    }

    private sealed class Parser(string s)
    {
        private int _i;
        public int Line { get; private set; } = 1;
        public bool AtEnd => _i >= s.Length;
        public char Peek => _i < s.Length ? s[_i] : '\0';

        public void SkipWs()
        {
            while (_i < s.Length)
            {
                char c = s[_i];
                if (c == '\n') { Line++; _i++; }
                else if (c is ' ' or '\t' or '\r' or '\uFEFF') _i++;
                else if (c == '/' && _i + 1 < s.Length && s[_i + 1] == '/')
                {
                    while (_i < s.Length && s[_i] != '\n') _i++;
                }
                else break;
            }
        }

        public JNode Value()
        {
            if (AtEnd) throw new JsonSyntaxException(Line, "unexpected end of the document");
            int line = Line;
            char c = s[_i];
            switch (c)
            {
                case '{': return Object();
                case '[': return Array();
                case '"': return new JString { Value = String(), Line = line };
                case 't': Word("true"); return new JBool { Value = true, Line = line };
                case 'f': Word("false"); return new JBool { Value = false, Line = line };
                case 'n': Word("null"); return new JNull { Line = line };
                default:
                    if (c == '-' || char.IsAsciiDigit(c)) return Number();
                    throw new JsonSyntaxException(Line, $"unexpected '{c}'");
            }
        }

        private void Word(string w)
        {
            if (string.CompareOrdinal(s, _i, w, 0, w.Length) != 0)
                throw new JsonSyntaxException(Line, $"expected '{w}'");
            _i += w.Length;
        }

        private JObject Object()
        {
            var obj = new JObject { Line = Line };
            _i++;
            SkipWs();
            if (Peek == '}') { _i++; return obj; }
            while (true)
            {
                SkipWs();
                if (Peek != '"') throw new JsonSyntaxException(Line, "expected a property name in double quotes");
                var key = String();
                SkipWs();
                if (Peek != ':') throw new JsonSyntaxException(Line, $"expected ':' after \"{key}\"");
                _i++;
                SkipWs();
                var v = Value();
                foreach (var p in obj.Properties)
                    if (p.Key == key) throw new JsonSyntaxException(v.Line, $"property \"{key}\" appears twice");
                obj.Properties.Add(new(key, v));
                SkipWs();
                if (Peek == ',') { _i++; continue; }
                if (Peek == '}') { _i++; return obj; }
                throw new JsonSyntaxException(Line, "expected ',' or '}'");
            }
        }

        private JArray Array()
        {
            var arr = new JArray { Line = Line };
            _i++;
            SkipWs();
            if (Peek == ']') { _i++; return arr; }
            while (true)
            {
                SkipWs();
                arr.Items.Add(Value());
                SkipWs();
                if (Peek == ',') { _i++; continue; }
                if (Peek == ']') { _i++; return arr; }
                throw new JsonSyntaxException(Line, "expected ',' or ']'");
            }
        }

        private string String()
        {
            _i++;
            var sb = new StringBuilder();
            while (true)
            {
                if (AtEnd) throw new JsonSyntaxException(Line, "unterminated text");
                char c = s[_i++];
                if (c == '"') return sb.ToString();
                if (c == '\n') throw new JsonSyntaxException(Line, "line break inside text");
                if (c != '\\') { sb.Append(c); continue; }
                if (AtEnd) throw new JsonSyntaxException(Line, "unterminated escape");
                char e = s[_i++];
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
                        if (_i + 4 > s.Length || !int.TryParse(s.AsSpan(_i, 4), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int code))
                            throw new JsonSyntaxException(Line, "bad \\u escape");
                        sb.Append((char)code);
                        _i += 4;
                        break;
                    default: throw new JsonSyntaxException(Line, $"unknown escape '\\{e}'");
                }
            }
        }

        private JNumber Number()
        {
            int start = _i, line = Line;
            if (Peek == '-') _i++;
            while (_i < s.Length && (char.IsAsciiDigit(s[_i]) || s[_i] is '.' or 'e' or 'E' or '+' or '-')) _i++;
            var raw = s[start.._i];
            if (!double.TryParse(raw, NumberStyles.Float, CultureInfo.InvariantCulture, out var v))
                throw new JsonSyntaxException(line, $"'{raw}' is not a number");
            return new JNumber { Value = v, Raw = raw, Line = line };
        }
    }
}
