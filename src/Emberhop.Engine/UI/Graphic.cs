namespace Emberhop.Engine.UI;

/// <summary>
/// Something a canvas draws in the rectangle of its object: a <see cref="Label"/> or an <see cref="Image"/>.
/// One graphic per object; children are drawn after (on top of) their parent.
/// </summary>
public abstract class Graphic : Behaviour
{
    private Color _color = Color.White;
    private bool _raycastTarget = true;

    [NonSerialized] private RectTransform? _rectTransform;
    [NonSerialized] private Color _tint = Color.White;
    [NonSerialized] private int _version;

    /// <summary>Base colour; the opacity groups above and a selectable's tint multiply it when drawn.</summary>
    public Color Color
    {
        get => _color;
        set
        {
            if (_color == value) return;
            _color = value;
            SetDirty();
        }
    }

    /// <summary>Whether the pointer hits this graphic (and so reaches the selectable it belongs to, or is blocked by it).</summary>
    public bool RaycastTarget
    {
        get => _raycastTarget;
        set => _raycastTarget = value;
    }

    public RectTransform RectTransform => _rectTransform.IsAlive() ? _rectTransform : _rectTransform = UiElements.EnsureRect(SceneObject);

    /// <summary>The colour set by a selectable for its hover, press or disabled state.</summary>
    internal Color Tint
    {
        get => _tint;
        set
        {
            if (_tint == value) return;
            _tint = value;
            SetDirty();
        }
    }

    /// <summary>Bumped on any change that alters what is drawn.</summary>
    internal int Version => _version;

    protected void SetDirty() => _version++;

    protected override void OnCreate() => _rectTransform = UiElements.EnsureRect(SceneObject);

    /// <summary>The colour to draw with: base × tint, then the opacity of the groups above.</summary>
    internal Color DrawColor(Color color, float alpha)
    {
        var c = color * _tint;
        return c.WithAlpha(c.A * alpha);
    }

    /// <summary>Adds the commands of this graphic for the rectangle <paramref name="rect"/> (window pixels, top-left).</summary>
    internal abstract void Emit(UiDrawList list, Rect rect, float scale, float alpha, ITextMeasurer measurer);
}
