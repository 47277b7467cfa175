/*
 * Breaks plain text into lines that fit a width, filling each line word by word, and cuts every
 * line into pieces at the style run boundaries. A caller asks IsCurrent first and calls Build when
 * the inputs differ; Build stores the new key, clears the old result and scans the text. Measure
 * supplies the widths that decide the breaks, and AddLine turns each finished range into pieces, a
 * line and the running totals. The fields set at the start of Build are what those two helpers
 * read, so they work only within a build.
 */
namespace Emberhop.Engine.UI;

/// <summary>Text broken into lines of styled pieces; rebuilt only when its inputs change.</summary>
internal sealed class TextLayout
{
    internal struct Piece
    {
        public string Text;
        public int PlainStart;
        /// <summary>
        /// Index into the run list passed to Build, so it holds only while that list is left as it
        /// was.
        /// </summary>
        public int Run;
        public float X;
        public float Width;
    }

    internal struct Line
    {
        /// <summary>
        /// Start of this line's slice of Pieces. With a PieceCount of zero it can equal
        /// Pieces.Count, so check the count before indexing.
        /// </summary>
        public int FirstPiece;
        public int PieceCount;
        public float Width;
        public float Height;
        public float MaxSize;
        public float Top;
    }

    public readonly List<Piece> Pieces = new();
    public readonly List<Line> Lines = new();
    public float Width { get; private set; }
    public float Height { get; private set; }

    private string _plain = "";
    private List<TextRun> _runs = null!;
    private float _scale;
    private ITextMeasurer _measurer = null!;

    // Inputs of the last build, to skip rebuilding when nothing changed.
    private object? _keySource;
    private int _keyVersion = -1;
    private float _keyWidth = float.NaN;
    private float _keyScale = float.NaN;
    private ITextMeasurer? _keyMeasurer;

    /// <summary>
    /// Text, runs and line spacing are not compared; a change in them is noticed only through a
    /// different source or version.
    /// </summary>
    public bool IsCurrent(object source, int version, float maxWidth, float scale, ITextMeasurer measurer) =>
        ReferenceEquals(_keySource, source) && _keyVersion == version && _keyWidth.Equals(maxWidth) && _keyScale.Equals(scale) &&
        ReferenceEquals(_keyMeasurer, measurer);

    /// <summary>Lays out <paramref name="plain"/>; a <paramref name="maxWidth"/> of infinity never wraps.</summary>
    public void Build(object source, int version, string plain, List<TextRun> runs, float maxWidth, float scale, float lineSpacing,
        ITextMeasurer measurer)
    {
        _keySource = source;
        _keyVersion = version;
        _keyWidth = maxWidth;
        _keyScale = scale;
        _keyMeasurer = measurer;
        _plain = plain;
        _runs = runs;
        _scale = scale;
        _measurer = measurer;
        Pieces.Clear();
        Lines.Clear();
        Width = Height = 0;
        int n = plain.Length;
        // Empty text gives no lines and zero size, but the key is already stored, so it counts as
        // current.
        if (n == 0) return;

        bool wrap = float.IsFinite(maxWidth);
        // The line so far is start to end; pendStart to pendEnd holds spaces after it that join
        // only when another word follows on the same line. Spaces before a break or at the end of
        // the text are thus dropped.
        int start = 0, end = 0, pendStart = -1, pendEnd = -1, pos = 0;
        float width = 0, pendWidth = 0;
        while (pos < n)
        {
            char c = plain[pos];
            if (c == '\n')
            {
                AddLine(start, end, lineSpacing);
                pos++;
                start = end = pos;
                width = 0;
                pendStart = -1;
                continue;
            }
            bool space = c == ' ';
            int e = pos;
            while (e < n && plain[e] != '\n' && (plain[e] == ' ') == space) e++;
            float w = Measure(pos, e);
            if (space)
            {
                if (end == start)
                {
                    // Spaces that open a line are kept: the writer put them there.
                    end = e;
                    width += w;
                }
                else
                {
                    pendStart = pos;
                    pendEnd = e;
                    pendWidth = w;
                }
                pos = e;
                continue;
            }
            // With a limit of 100, a line of 60, spaces of 10 and a word of 40 make 110, so the
            // word opens a new line; a total of exactly 100 stays.
            if (wrap && end > start && width + (pendStart >= 0 ? pendWidth : 0) + w > maxWidth)
            {
                AddLine(start, end, lineSpacing);
                start = end = pos;
                width = 0;
                pendStart = -1;
            }
            else if (pendStart >= 0)
            {
                end = pendEnd;
                width += pendWidth;
                pendStart = -1;
            }
            if (wrap && end == start && w > maxWidth)
            {
                // A word longer than the line is cut where it overflows.
                int k = 1;
                while (pos + k < e && Measure(pos, pos + k + 1) <= maxWidth) k++;
                // At least one character is taken, so the scan moves on however narrow the line.
                // Five characters of 10 each in a width of 25 become 2, 2 and 1. A single
                // character that is too wide fails this test and is placed whole.
                if (pos + k < e)
                {
                    AddLine(pos, pos + k, lineSpacing);
                    pos += k;
                    start = end = pos;
                    width = 0;
                    continue;
                }
            }
            end = e;
            width += w;
            pos = e;
        }
        // Runs even when nothing follows a final line break, so "a\n" gives two lines, the second
        // empty.
        AddLine(start, end, lineSpacing);
    }

    /// <summary>
    /// Sums run by run because a word may change style midway and each part has its own size.
    /// </summary>
    private float Measure(int from, int to)
    {
        float w = 0;
        foreach (var r in _runs)
        {
            int a = Math.Max(from, r.Start), b = Math.Min(to, r.Start + r.Length);
            if (b <= a) continue;
            w += _measurer.Measure(_plain.Substring(a, b - a), r.Size * _scale).X;
        }
        return w;
    }

    /// <summary>
    /// Piece widths are measured afresh over whole stretches; the running width in Build serves
    /// only to choose the breaks.
    /// </summary>
    private void AddLine(int from, int to, float lineSpacing)
    {
        var line = new Line { FirstPiece = Pieces.Count, Top = Height };
        float x = 0, maxSize = 0;
        for (int i = 0; i < _runs.Count; i++)
        {
            var r = _runs[i];
            int a = Math.Max(from, r.Start), b = Math.Min(to, r.Start + r.Length);
            if (b <= a) continue;
            maxSize = MathF.Max(maxSize, r.Size);
            var text = _plain.Substring(a, b - a);
            float w = _measurer.Measure(text, r.Size * _scale).X;
            Pieces.Add(new Piece { Text = text, PlainStart = a, Run = i, X = x, Width = w });
            x += w;
        }
        if (maxSize == 0)
        {
            // An empty line is as tall as the style it stands in.
            foreach (var r in _runs)
            {
                // Takes the first run that reaches the line's position, or the last run if none
                // does.
                maxSize = r.Size;
                if (r.Start + r.Length >= from) break;
            }
        }
        line.PieceCount = Pieces.Count - line.FirstPiece;
        line.Width = x;
        line.MaxSize = maxSize * _scale;
        line.Height = maxSize * _scale * lineSpacing;
        Lines.Add(line);
        // Added after the line is stored, so each Top is the sum of the heights before it.
        Height += line.Height;
        Width = MathF.Max(Width, x);
    }
}
