using System.Numerics;

namespace Emberhop.Engine.UI;

/// <summary>
/// The layout rectangle of a UI object, placed inside the rectangle of the nearest ancestor that has one
/// (for a canvas: the whole window). Units are canvas units (window pixels ÷ the canvas scale), y up, origin
/// at the canvas's lower-left corner. Anchors are fractions of the parent rectangle; the anchor box is
/// grown by <see cref="SizeDelta"/> and moved by <see cref="AnchoredPosition"/>, measured from the anchor
/// box's <see cref="Pivot"/> point to the rectangle's.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f);
    private Vector2 _anchorMax = new(0.5f);
    private Vector2 _pivot = new(0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);

    [NonSerialized] private int _version;
    [NonSerialized] private Rect _rect;
    [NonSerialized] private int _stamp;
    [NonSerialized] private int _cachedVersion = -1;
    [NonSerialized] private RectTransform? _cachedParent;
    [NonSerialized] private int _cachedParentStamp = -1;
    [NonSerialized] internal Canvas? _rootOf;
    [NonSerialized] private Vector2 _rootSize;

    /// <summary>Lower-left anchor, fractions of the parent rectangle (0, 0 is its lower-left corner).</summary>
    public Vector2 AnchorMin { get => _anchorMin; set => Set(ref _anchorMin, value); }

    /// <summary>Upper-right anchor, fractions of the parent rectangle.</summary>
    public Vector2 AnchorMax { get => _anchorMax; set => Set(ref _anchorMax, value); }

    /// <summary>The point of the rectangle, in fractions of its size, that <see cref="AnchoredPosition"/> places.</summary>
    public Vector2 Pivot { get => _pivot; set => Set(ref _pivot, value); }

    /// <summary>Offset of the pivot from the anchor box's pivot point, canvas units.</summary>
    public Vector2 AnchoredPosition { get => _anchoredPosition; set => Set(ref _anchoredPosition, value); }

    /// <summary>Size minus the anchor box's size, canvas units (the plain size when both anchors coincide).</summary>
    public Vector2 SizeDelta { get => _sizeDelta; set => Set(ref _sizeDelta, value); }

    /// <summary>Lower-left corner relative to the lower-left anchor, canvas units.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var max = OffsetMax;
            SetOffsets(value, max);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor, canvas units.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var min = OffsetMin;
            SetOffsets(min, value);
        }
    }

    /// <summary>Bumped whenever the resolved rectangle changes.</summary>
    public int LayoutStamp
    {
        get
        {
            Resolve();
            return _stamp;
        }
    }

    /// <summary>The resolved rectangle in canvas units, y up, from the canvas's lower-left corner.</summary>
    public Rect Rect => Resolve();

    /// <summary>The resolved rectangle in window pixels, y up (the space of <see cref="Input.PointerPosition"/>).</summary>
    public Rect ScreenRect
    {
        get
        {
            var r = Resolve();
            float s = Canvas?.ScaleFactor ?? 1f;
            return new Rect(r.X * s, r.Y * s, r.Width * s, r.Height * s);
        }
    }

    /// <summary>The canvas this rectangle is laid out in, or null outside any canvas.</summary>
    public Canvas? Canvas
    {
        get
        {
            for (var t = SceneObject.Transform; t is not null; t = t.Parent)
            {
                var rt = t.SceneObject.GetComponent<RectTransform>();
                if (rt?._rootOf is { } c) return c;
            }
            return null;
        }
    }

    /// <summary>Anchors at both corners of the parent and zero offsets: the rectangle fills its parent.</summary>
    public void Stretch()
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _sizeDelta = Vector2.Zero;
        _anchoredPosition = Vector2.Zero;
        _version++;
    }

    /// <summary>Sets the size along one axis (0 = x, 1 = y) to <paramref name="size"/> canvas units, keeping the anchors.</summary>
    public void SetSize(int axis, float size)
    {
        var parent = ParentRect(out _, out _);
        var d = _sizeDelta;
        if (axis == 0) d.X = size - parent.Width * (_anchorMax.X - _anchorMin.X);
        else d.Y = size - parent.Height * (_anchorMax.Y - _anchorMin.Y);
        SizeDelta = d;
    }

    /// <summary>True when <paramref name="canvasPoint"/> (canvas units, y up) lies inside the rectangle.</summary>
    public bool Contains(Vector2 canvasPoint) => Resolve().Contains(canvasPoint);

    internal void SetRoot(Canvas? canvas, Vector2 size)
    {
        if (_rootOf == canvas && _rootSize == size) return;
        _rootOf = canvas;
        _rootSize = size;
        _version++;
    }

    internal RectTransform? FindParent()
    {
        for (var t = SceneObject.Transform.Parent; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<RectTransform>() is { } rt) return rt;
        return null;
    }

    internal Rect Resolve()
    {
        if (_rootOf is not null)
        {
            if (_cachedVersion != _version)
            {
                Store(new Rect(0, 0, _rootSize.X, _rootSize.Y));
                _cachedVersion = _version;
            }
            return _rect;
        }
        var parentRect = ParentRect(out var parent, out int parentStamp);
        if (parent is not null && parent == _cachedParent && parentStamp == _cachedParentStamp && _version == _cachedVersion)
            return _rect;
        float x0 = parentRect.X + parentRect.Width * _anchorMin.X;
        float x1 = parentRect.X + parentRect.Width * _anchorMax.X;
        float y0 = parentRect.Y + parentRect.Height * _anchorMin.Y;
        float y1 = parentRect.Y + parentRect.Height * _anchorMax.Y;
        float w = MathF.Max(0, x1 - x0 + _sizeDelta.X);
        float h = MathF.Max(0, y1 - y0 + _sizeDelta.Y);
        float px = x0 + (x1 - x0) * _pivot.X + _anchoredPosition.X;
        float py = y0 + (y1 - y0) * _pivot.Y + _anchoredPosition.Y;
        Store(new Rect(px - w * _pivot.X, py - h * _pivot.Y, w, h));
        _cachedParent = parent;
        _cachedParentStamp = parentStamp;
        _cachedVersion = _version;
        return _rect;
    }

    private Rect ParentRect(out RectTransform? parent, out int stamp)
    {
        parent = FindParent();
        if (parent is not null)
        {
            var r = parent.Resolve();
            stamp = parent._stamp;
            return r;
        }
        // Outside a canvas the window is the parent; never cached since it can change unseen.
        stamp = -1;
        var host = GameHost.CurrentOrNull;
        return host is null ? default : new Rect(0, 0, host.Screen.Width, host.Screen.Height);
    }

    private void Store(Rect r)
    {
        if (r == _rect) return;
        _rect = r;
        _stamp++;
    }

    private void SetOffsets(Vector2 min, Vector2 max)
    {
        _sizeDelta = max - min;
        _anchoredPosition = min + _sizeDelta * _pivot;
        _version++;
    }

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value) return;
        field = value;
        _version++;
    }
}
