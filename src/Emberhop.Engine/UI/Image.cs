namespace Emberhop.Engine.UI;

/// <summary>
/// A coloured shape filling the rectangle of its object, optionally drawn partially (a health or burn bar,
/// a radial timer) and optionally outlined (rectangles only). A radial fill is always drawn as a pie of
/// the ellipse inside the rectangle.
/// </summary>
public sealed class Image : Graphic
{
    private ImageShape _shape = ImageShape.Rectangle;
    private float _cornerRadius = 12;
    private ImageType _imageType = ImageType.Simple;
    private FillMethod _fillMethod = FillMethod.Horizontal;
    private FillOrigin _fillOrigin = FillOrigin.Left;
    private float _fillAmount = 1;
    private Color _outlineColor = Color.Black;
    private float _outlineThickness;

    public ImageShape Shape
    {
        get => _shape;
        set { if (_shape != value) { _shape = value; SetDirty(); } }
    }

    /// <summary>Corner radius of a rounded rectangle, canvas units.</summary>
    public float CornerRadius
    {
        get => _cornerRadius;
        set => Change(ref _cornerRadius, MathF.Max(0, value));
    }

    public ImageType Type
    {
        get => _imageType;
        set { if (_imageType != value) { _imageType = value; SetDirty(); } }
    }

    public FillMethod FillMethod
    {
        get => _fillMethod;
        set { if (_fillMethod != value) { _fillMethod = value; SetDirty(); } }
    }

    /// <summary>The edge a horizontal (left or right) or vertical (bottom or top) fill grows from.</summary>
    public FillOrigin FillOrigin
    {
        get => _fillOrigin;
        set { if (_fillOrigin != value) { _fillOrigin = value; SetDirty(); } }
    }

    /// <summary>The part shown when filled, 0 to 1 (values outside are clamped; NaN counts as 0).</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => Change(ref _fillAmount, float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f));
    }

    public Color OutlineColor
    {
        get => _outlineColor;
        set { if (_outlineColor != value) { _outlineColor = value; SetDirty(); } }
    }

    /// <summary>Outline width in canvas units; 0 draws none.</summary>
    public float OutlineThickness
    {
        get => _outlineThickness;
        set => Change(ref _outlineThickness, MathF.Max(0, value));
    }

    internal override void Emit(UiDrawList list, Rect rect, float scale, float alpha, ITextMeasurer measurer)
    {
        var color = DrawColor(Color, alpha);
        float radius = _shape == ImageShape.RoundedRectangle ? MathF.Min(_cornerRadius * scale, MathF.Min(rect.Width, rect.Height) / 2) : 0;
        float fill = _fillAmount;
        bool partial = _imageType == ImageType.Filled && fill < 1;
        if (color.A > 0 && rect.Width > 0 && rect.Height > 0 && !(partial && fill <= 0))
        {
            var cmd = new UiDrawCommand { Rect = rect, Color = color, CornerRadius = radius, Fill = 1 };
            // A radial fill is a pie of the ellipse, so a full one is the whole ellipse, never a rectangle.
            bool round = _shape == ImageShape.Ellipse || (_imageType == ImageType.Filled && _fillMethod == FillMethod.Radial);
            if (!partial) cmd.Kind = round ? UiDrawKind.Ellipse : UiDrawKind.Rect;
            else if (_fillMethod == FillMethod.Radial)
            {
                cmd.Kind = UiDrawKind.Radial;
                cmd.Fill = fill;
                cmd.FillOrigin = FillOrigin.Top;
            }
            else
            {
                cmd.Kind = UiDrawKind.FilledRect;
                cmd.Fill = fill;
                cmd.FillOrigin = EffectiveOrigin;
            }
            list.Add(cmd);
        }
        // The draw list outlines rectangles only; an ellipse goes without.
        if (_outlineThickness > 0 && _shape != ImageShape.Ellipse)
        {
            var outline = DrawColor(_outlineColor, alpha);
            if (outline.A > 0)
                list.Add(new UiDrawCommand { Kind = UiDrawKind.Outline, Rect = rect, Color = outline, Thickness = _outlineThickness * scale, CornerRadius = radius });
        }
    }

    // A horizontal fill grows from the left or right only, a vertical one from the bottom or top only.
    private FillOrigin EffectiveOrigin => _fillMethod switch
    {
        FillMethod.Horizontal => _fillOrigin == FillOrigin.Right ? FillOrigin.Right : FillOrigin.Left,
        _ => _fillOrigin == FillOrigin.Top ? FillOrigin.Top : FillOrigin.Bottom,
    };

    private void Change(ref float field, float value)
    {
        if (field.Equals(value)) return;
        field = value;
        SetDirty();
    }
}
