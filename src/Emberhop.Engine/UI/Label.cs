using System.Numerics;

namespace Emberhop.Engine.UI;

/// <summary>
/// Text in the rectangle of its object: font size in canvas units, alignment, word wrapping and rich-text
/// tags (see <see cref="UI.RichText"/>). Text is measured through <see cref="UiSystem.Measurer"/>.
/// Labels do not catch the pointer unless <see cref="Graphic.RaycastTarget"/> is set.
/// </summary>
public sealed class Label : Graphic
{
    private string _text = "";
    private float _fontSize = 24;
    private HorizontalAlignment _alignment = HorizontalAlignment.Left;
    private VerticalAlignment _verticalAlignment = VerticalAlignment.Top;
    private bool _wrap = true;
    private bool _richText = true;
    private float _lineSpacing = 1.2f;
    private int _maxVisibleCharacters = -1;

    [NonSerialized] private string? _parsedFrom;
    [NonSerialized] private float _parsedSize = float.NaN;
    [NonSerialized] private bool _parsedRich;
    [NonSerialized] private string _plain = "";
    [NonSerialized] private readonly List<TextRun> _runs = new();
    [NonSerialized] private int _parseVersion;
    [NonSerialized] private readonly TextLayout _drawLayout = new();
    [NonSerialized] private readonly TextLayout _measureLayout = new();

    public Label() => RaycastTarget = false;

    /// <summary>The text as written, tags included.</summary>
    public string Text
    {
        get => _text ?? "";
        set
        {
            value ??= "";
            if (string.Equals(_text, value, StringComparison.Ordinal)) return;
            _text = value;
            SetDirty();
        }
    }

    /// <summary>Sets <see cref="Text"/>; the form response lists call.</summary>
    public void SetText(string text) => Text = text;

    /// <summary>Font size in canvas units (the line height before spacing).</summary>
    public float FontSize
    {
        get => _fontSize;
        set => Change(ref _fontSize, MathF.Max(0, value));
    }

    public HorizontalAlignment Alignment
    {
        get => _alignment;
        set { if (_alignment != value) { _alignment = value; SetDirty(); } }
    }

    public VerticalAlignment VerticalAlignment
    {
        get => _verticalAlignment;
        set { if (_verticalAlignment != value) { _verticalAlignment = value; SetDirty(); } }
    }

    /// <summary>Breaks lines at spaces (and inside words longer than a line) to fit the rectangle's width.</summary>
    public bool Wrap
    {
        get => _wrap;
        set { if (_wrap != value) { _wrap = value; SetDirty(); } }
    }

    /// <summary>Reads the rich-text tags; when false the text is shown exactly as written.</summary>
    public bool RichText
    {
        get => _richText;
        set { if (_richText != value) { _richText = value; SetDirty(); } }
    }

    /// <summary>Line height as a multiple of the largest font size on the line.</summary>
    public float LineSpacing
    {
        get => _lineSpacing;
        set => Change(ref _lineSpacing, MathF.Max(0, value));
    }

    /// <summary>
    /// How many characters of <see cref="PlainText"/> are drawn; -1 draws all. The layout always holds the
    /// whole text, so revealing more never moves what is already shown.
    /// </summary>
    public int MaxVisibleCharacters
    {
        get => _maxVisibleCharacters;
        set
        {
            value = Math.Max(-1, value);
            if (_maxVisibleCharacters == value) return;
            _maxVisibleCharacters = value;
            SetDirty();
        }
    }

    /// <summary>The text with its tags taken out.</summary>
    public string PlainText
    {
        get
        {
            EnsureParsed();
            return _plain;
        }
    }

    /// <summary>The number of characters the label can show: the length of <see cref="PlainText"/>.</summary>
    public int VisibleCharacterCount => PlainText.Length;

    /// <summary>The styled runs of the parsed text.</summary>
    public IReadOnlyList<TextRun> Runs
    {
        get
        {
            EnsureParsed();
            return _runs;
        }
    }

    /// <summary>Height in canvas units that the text needs when wrapped to <paramref name="width"/> canvas units.</summary>
    public float GetPreferredHeight(float width)
    {
        Measure(_wrap ? width : float.PositiveInfinity);
        return _measureLayout.Height;
    }

    /// <summary>Width in canvas units of the longest line without wrapping.</summary>
    public float GetPreferredWidth()
    {
        Measure(float.PositiveInfinity);
        return _measureLayout.Width;
    }

    /// <summary>Lines of the text at the rectangle's current width.</summary>
    public int LineCount
    {
        get
        {
            Measure(_wrap ? RectTransform.Rect.Width : float.PositiveInfinity);
            return _measureLayout.Lines.Count;
        }
    }

    internal override void Emit(UiDrawList list, Rect rect, float scale, float alpha, ITextMeasurer measurer)
    {
        EnsureParsed();
        if (_plain.Length == 0 || _maxVisibleCharacters == 0) return;
        float maxWidth = _wrap ? rect.Width : float.PositiveInfinity;
        var layout = _drawLayout;
        if (!layout.IsCurrent(this, LayoutKey, maxWidth, scale, measurer))
            layout.Build(this, LayoutKey, _plain, _runs, maxWidth, scale, _lineSpacing, measurer);

        float top = _verticalAlignment switch
        {
            VerticalAlignment.Middle => rect.Y + (rect.Height - layout.Height) / 2,
            VerticalAlignment.Bottom => rect.Y + rect.Height - layout.Height,
            _ => rect.Y,
        };
        int limit = _maxVisibleCharacters < 0 ? int.MaxValue : _maxVisibleCharacters;
        for (int li = 0; li < layout.Lines.Count; li++)
        {
            var line = layout.Lines[li];
            float x0 = _alignment switch
            {
                HorizontalAlignment.Center => rect.X + (rect.Width - line.Width) / 2,
                HorizontalAlignment.Right => rect.X + rect.Width - line.Width,
                _ => rect.X,
            };
            float lineTop = top + line.Top + (line.Height - line.MaxSize) / 2;
            for (int pi = line.FirstPiece; pi < line.FirstPiece + line.PieceCount; pi++)
            {
                var piece = layout.Pieces[pi];
                if (piece.PlainStart >= limit) return;
                var run = _runs[piece.Run];
                var text = piece.Text;
                float width = piece.Width;
                if (piece.PlainStart + text.Length > limit)
                {
                    text = text[..(limit - piece.PlainStart)];
                    width = measurer.Measure(text, run.Size * scale).X;
                }
                float size = run.Size * scale;
                var color = DrawColor(run.HasColor ? run.Color : Color, alpha);
                if (color.A <= 0 || string.IsNullOrWhiteSpace(text)) continue;
                var pos = new Vector2(x0 + piece.X, lineTop + line.MaxSize - size);
                list.Add(new UiDrawCommand
                {
                    Kind = UiDrawKind.Text,
                    Rect = new Rect(pos.X, pos.Y, width, size),
                    Color = color,
                    Text = text,
                    Position = pos,
                    FontSize = size,
                });
            }
        }
    }

    // Layout depends on the parse and the spacing, not on colour or alignment.
    private int LayoutKey => _parseVersion * 31 + _lineSpacing.GetHashCode();

    private void Measure(float width)
    {
        EnsureParsed();
        var measurer = UiElements.Measurer;
        if (!_measureLayout.IsCurrent(this, LayoutKey, width, 1f, measurer))
            _measureLayout.Build(this, LayoutKey, _plain, _runs, width, 1f, _lineSpacing, measurer);
    }

    private void EnsureParsed()
    {
        if (ReferenceEquals(_parsedFrom, _text) && _parsedSize.Equals(_fontSize) && _parsedRich == _richText) return;
        _parsedFrom = _text;
        _parsedSize = _fontSize;
        _parsedRich = _richText;
        // Content may have written the field directly, past the setter's clamp.
        float size = _fontSize;
        if (_richText) _plain = UI.RichText.Parse(_text, size, _runs);
        else
        {
            _plain = _text ?? "";
            _runs.Clear();
            if (_plain.Length > 0) _runs.Add(new TextRun(0, _plain.Length, false, default, size, false, false));
        }
        _parseVersion++;
    }

    private void Change(ref float field, float value)
    {
        if (field.Equals(value)) return;
        field = value;
        SetDirty();
    }
}
