using System.Numerics;
using System.Runtime.CompilerServices;

namespace Emberhop.Engine.UI;

/// <summary>
/// The root of a UI: its rectangle is the whole window, measured in canvas units so that a layout made for
/// the reference resolution (540 × 960) keeps its proportions at any window size. Everything under it
/// is drawn depth first in hierarchy order, each object before its children; canvases are drawn in
/// <see cref="SortOrder"/>. A canvas inside another canvas is part of the outer one's drawing.
/// </summary>
public sealed class Canvas : Behaviour
{
    private CanvasScaleMode _scaleMode = CanvasScaleMode.ScaleWithWindow;
    private Vector2 _referenceResolution = new(540, 960);
    private float _match = 0.5f;
    private float _scaleFactor = 1;
    private int _sortOrder;

    [NonSerialized] private readonly List<UiNode> _nodes = new();
    [NonSerialized] private readonly UiDrawList _commands = new();
    [NonSerialized] private ulong _signature;
    [NonSerialized] private ulong _builtSignature = ulong.MaxValue;
    [NonSerialized] private float _scale = 1;
    [NonSerialized] private int _width;
    [NonSerialized] private int _height;
    [NonSerialized] private RectTransform? _rectTransform;
    [NonSerialized] private UiSystem? _system;

    private static GameHost Host => GameHost.Current;

    internal struct UiNode
    {
        public RectTransform Rect;
        public Graphic? Graphic;
        public Selectable? Handler;
        public float Alpha;
        public bool Hittable;
    }

    public CanvasScaleMode ScaleMode { get => _scaleMode; set => _scaleMode = value; }

    /// <summary>The window size, in pixels, at which one canvas unit is one pixel.</summary>
    public Vector2 ReferenceResolution { get => _referenceResolution; set => _referenceResolution = value; }

    /// <summary>0 scales with the window's width, 1 with its height, between blends the two (geometrically).</summary>
    public float Match { get => _match; set => _match = Math.Clamp(value, 0f, 1f); }

    /// <summary>Window pixels per canvas unit: the fixed factor, or the one computed at the last layout.</summary>
    public float ScaleFactor
    {
        get => _scaleMode == CanvasScaleMode.ConstantPixelSize ? MathF.Max(1e-4f, _scaleFactor) : _scale;
        set => _scaleFactor = value;
    }

    /// <summary>Lower sort orders are drawn first (below).</summary>
    public int SortOrder { get => _sortOrder; set => _sortOrder = value; }

    /// <summary>The canvas's size in canvas units at the last layout.</summary>
    public Vector2 Size => new(_width / _scale, _height / _scale);

    public RectTransform RectTransform => _rectTransform.IsAlive() ? _rectTransform : _rectTransform = UiElements.EnsureRect(SceneObject);

    /// <summary>True when no enabled canvas sits above this one.</summary>
    public bool IsRoot
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.SceneObject.GetComponent<Canvas>() is { IsActiveAndEnabled: true }) return false;
            return true;
        }
    }

    internal List<UiNode> Nodes => _nodes;

    protected override void OnCreate() => _rectTransform = UiElements.EnsureRect(SceneObject);

    protected override void OnEnable()
    {
        _system = GameHost.Current.GetSystem<UiSystem>();
        _system.Register(this);
        _builtSignature = ulong.MaxValue;
        // Lay out at once so code that runs before the next UI pass (OnStart, routines) sees real rectangles.
        if (IsRoot) Refresh(Host.Screen.Width, Host.Screen.Height);
    }

    protected override void OnDisable()
    {
        _system?.Unregister(this);
        if (_rectTransform.IsAlive()) _rectTransform.SetRoot(null, default);
        _nodes.Clear();
    }

    /// <summary>The scale factor for a window of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public float ComputeScale(int width, int height)
    {
        if (_scaleMode == CanvasScaleMode.ConstantPixelSize) return MathF.Max(1e-4f, _scaleFactor);
        if (width <= 0 || height <= 0 || _referenceResolution.X <= 0 || _referenceResolution.Y <= 0) return 1;
        float lw = MathF.Log2(width / _referenceResolution.X), lh = MathF.Log2(height / _referenceResolution.Y);
        return MathF.Pow(2, lw + (lh - lw) * _match);
    }

    /// <summary>From the canvas's y-up units to the draw list's top-left window pixels: the one place the y axis flips.</summary>
    public Rect ToWindow(Rect canvasRect) =>
        new(canvasRect.X * _scale, _height - (canvasRect.Y + canvasRect.Height) * _scale, canvasRect.Width * _scale, canvasRect.Height * _scale);

    /// <summary>A window point in pixels, y up (as <see cref="Input.PointerPosition"/>), in canvas units.</summary>
    public Vector2 FromPointer(Vector2 pointer) => pointer / _scale;

    /// <summary>Lays out the hierarchy for a window of the given size and gathers what is drawn and hit.</summary>
    internal void Refresh(int width, int height)
    {
        _width = Math.Max(0, width);
        _height = Math.Max(0, height);
        _scale = ComputeScale(_width, _height);
        var rt = RectTransform;
        rt.SetRoot(this, new Vector2(_width / _scale, _height / _scale));
        _nodes.Clear();
        ulong h = 1469598103934665603UL;
        h = Mix(h, (ulong)_width << 32 | (uint)_height);
        h = Mix(h, BitConverter.SingleToUInt32Bits(_scale));
        Walk(Transform, 1f, true, true, null, ref h);
        _signature = h;
    }

    /// <summary>Appends this canvas's commands; they are rebuilt only when something drawn has changed.</summary>
    internal void AppendCommands(UiDrawList list, ITextMeasurer measurer)
    {
        ulong signature = Mix(_signature, (ulong)RuntimeHelpers.GetHashCode(measurer));
        if (signature != _builtSignature)
        {
            _commands.Clear();
            foreach (var node in _nodes)
            {
                if (node.Graphic is null || node.Alpha <= 0) continue;
                node.Graphic.Emit(_commands, ToWindow(node.Rect.Resolve()), _scale, node.Alpha, measurer);
            }
            _builtSignature = signature;
        }
        for (int i = 0; i < _commands.Count; i++) list.Add(in _commands[i]);
    }

    /// <summary>The topmost node under a pointer position (pixels, y up), or -1.</summary>
    internal int HitTest(Vector2 pointer)
    {
        var p = FromPointer(pointer);
        for (int i = _nodes.Count - 1; i >= 0; i--)
        {
            var n = _nodes[i];
            if (n.Hittable && n.Rect.Resolve().Contains(p)) return i;
        }
        return -1;
    }

    private void Walk(Transform t, float alpha, bool interactable, bool blocks, Selectable? handler, ref ulong h)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveInHierarchy) return;
        if (obj.GetComponent<OpacityGroup>() is { IsActiveAndEnabled: true } group)
        {
            alpha *= group.Clamped;
            interactable &= group.Interactable;
            blocks &= group.BlocksInput && !(group.IgnoreInputWhenTransparent && alpha <= 0);
            h = Mix(h, (ulong)group.Version);
        }
        var selectable = obj.GetComponent<Selectable>();
        bool ownSelectable = false;
        if (selectable is { IsActiveAndEnabled: true })
        {
            handler = selectable;
            ownSelectable = true;
            selectable.SetGroupsAllow(interactable);
        }
        var rt = obj.GetComponent<RectTransform>();
        if (rt is not null)
        {
            if (obj.GetComponent<LayoutFitter>() is { IsActiveAndEnabled: true } fitter) fitter.SetLayout();
            var graphic = obj.GetComponent<Graphic>();
            if (graphic is not { IsActiveAndEnabled: true }) graphic = null;
            rt.Resolve();
            _nodes.Add(new UiNode
            {
                Rect = rt,
                Graphic = graphic,
                Handler = handler,
                Alpha = alpha,
                Hittable = blocks && (ownSelectable || graphic is { RaycastTarget: true }),
            });
            h = Mix(h, (ulong)RuntimeHelpers.GetHashCode(rt));
            h = Mix(h, (ulong)rt.LayoutStamp);
            h = Mix(h, BitConverter.SingleToUInt32Bits(alpha));
            if (graphic is not null) h = Mix(h, (ulong)RuntimeHelpers.GetHashCode(graphic) << 32 | (uint)graphic.Version);
        }
        for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i), alpha, interactable, blocks, handler, ref h);
    }

    private static ulong Mix(ulong h, ulong v)
    {
        h ^= v;
        h *= 1099511628211UL;
        h ^= h >> 29;
        return h;
    }
}
