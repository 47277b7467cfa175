using System.Numerics;

namespace Emberhop.Engine.UI;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/>, set by code or by pressing and dragging.
/// The slider places its fill rectangle (anchored from the start edge to the value) and its handle
/// (anchored at the value); the pointer is measured against the fill's parent rectangle, else the handle's,
/// else the slider's own. <see cref="OnValueChanged"/> runs only when the value actually changes.
/// </summary>
public sealed class Slider : Selectable
{
    private float _minValue;
    private float _maxValue = 1;
    private bool _wholeNumbers;
    private float _value;
    private SliderDirection _direction = SliderDirection.LeftToRight;
    private RectTransform? _fillRect;
    private RectTransform? _handleRect;
    private ResponseList<float> _onValueChanged = new();

    public float MinValue
    {
        get => _minValue;
        set
        {
            if (_minValue.Equals(value) || float.IsNaN(value)) return;
            _minValue = value;
            Set(_value, notify: true);
        }
    }

    public float MaxValue
    {
        get => _maxValue;
        set
        {
            if (_maxValue.Equals(value) || float.IsNaN(value)) return;
            _maxValue = value;
            Set(_value, notify: true);
        }
    }

    /// <summary>Rounds the value to whole numbers.</summary>
    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set
        {
            if (_wholeNumbers == value) return;
            _wholeNumbers = value;
            Set(_value, notify: true);
        }
    }

    /// <summary>The value, kept within the range (and whole when <see cref="WholeNumbers"/>); NaN is ignored.</summary>
    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction of the range, 0 to 1.</summary>
    public float NormalizedValue
    {
        get
        {
            float lo = MathF.Min(_minValue, _maxValue), hi = MathF.Max(_minValue, _maxValue);
            return hi - lo <= 0 ? 0 : (_value - lo) / (hi - lo);
        }
        set
        {
            float lo = MathF.Min(_minValue, _maxValue), hi = MathF.Max(_minValue, _maxValue);
            Value = lo + (hi - lo) * Math.Clamp(value, 0f, 1f);
        }
    }

    public SliderDirection Direction
    {
        get => _direction;
        set { _direction = value; if (_created) UpdateVisuals(); }
    }

    public RectTransform? FillRect
    {
        get => _fillRect;
        set { _fillRect = value; if (_created) UpdateVisuals(); }
    }

    public RectTransform? HandleRect
    {
        get => _handleRect;
        set { _handleRect = value; if (_created) UpdateVisuals(); }
    }

    /// <summary>Runs with the new value after every change.</summary>
    public ResponseList<float> OnValueChanged { get => _onValueChanged; set => _onValueChanged = value ?? new(); }

    /// <summary>Sets the value (clamped and rounded as usual) without running <see cref="OnValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    /// <summary>Share of the range one key press moves the value (a whole number at least, for whole-number sliders).</summary>
    public const float KeyStep = 0.1f;

    internal override bool Nudge(int direction)
    {
        if (!IsInteractable()) return true;
        float range = MathF.Abs(_maxValue - _minValue);
        float step = _wholeNumbers ? MathF.Max(1f, MathF.Round(range * KeyStep)) : range * KeyStep;
        // The value grows towards the max end, whichever way the slider is drawn.
        int sign = _direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom ? -direction : direction;
        Value = _value + sign * step * MathF.Sign(_maxValue - _minValue == 0 ? 1 : _maxValue - _minValue);
        return true;
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        // Loading sets the value and the range in any order; bring the value into the range quietly.
        _value = Constrain(_value);
        UpdateVisuals();
    }

    protected override void HandlePress(Vector2 canvasPoint) => HandleDrag(canvasPoint);

    protected override void HandleDrag(Vector2 canvasPoint)
    {
        var area = DragArea().Rect;
        float t = _direction switch
        {
            SliderDirection.LeftToRight => Fraction(canvasPoint.X, area.X, area.Width),
            SliderDirection.RightToLeft => 1 - Fraction(canvasPoint.X, area.X, area.Width),
            SliderDirection.BottomToTop => Fraction(canvasPoint.Y, area.Y, area.Height),
            _ => 1 - Fraction(canvasPoint.Y, area.Y, area.Height),
        };
        NormalizedValue = t;
    }

    private static float Fraction(float p, float start, float length) => length <= 0 ? 0 : Math.Clamp((p - start) / length, 0f, 1f);

    private RectTransform DragArea()
    {
        if (_fillRect.IsAlive() && _fillRect.FindParent() is { } fillParent) return fillParent;
        if (_handleRect.IsAlive() && _handleRect.FindParent() is { } handleParent) return handleParent;
        return RectTransform;
    }

    private void Set(float value, bool notify)
    {
        if (float.IsNaN(value)) return;
        // While loading, the range may come after the value; creation constrains it.
        if (!_created) { _value = value; return; }
        float v = Constrain(value);
        if (v.Equals(_value))
        {
            UpdateVisuals();
            return;
        }
        _value = v;
        UpdateVisuals();
        if (notify) UiElements.Invoke(_onValueChanged, v, this);
    }

    private float Constrain(float v)
    {
        float lo = MathF.Min(_minValue, _maxValue), hi = MathF.Max(_minValue, _maxValue);
        if (_wholeNumbers)
        {
            v = MathF.Round(v, MidpointRounding.AwayFromZero);
            lo = MathF.Ceiling(lo);
            hi = MathF.Max(lo, MathF.Floor(hi));
        }
        return Math.Clamp(v, lo, hi);
    }

    private void UpdateVisuals()
    {
        float n = NormalizedValue;
        bool horizontal = _direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        bool reversed = _direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        if (_fillRect.IsAlive())
        {
            float a = reversed ? 1 - n : 0, b = reversed ? 1 : n;
            _fillRect.AnchorMin = horizontal ? new Vector2(a, 0) : new Vector2(0, a);
            _fillRect.AnchorMax = horizontal ? new Vector2(b, 1) : new Vector2(1, b);
        }
        if (_handleRect.IsAlive())
        {
            float p = reversed ? 1 - n : n;
            _handleRect.AnchorMin = horizontal ? new Vector2(p, 0) : new Vector2(0, p);
            _handleRect.AnchorMax = horizontal ? new Vector2(p, 1) : new Vector2(1, p);
        }
    }
}
