using System.Numerics;

namespace Emberhop.Engine.UI;

/// <summary>
/// The UI of a host: routes pointer events to controls before the behaviours' update and turns the
/// canvases into a draw list for the backend.
/// </summary>
/// <remarks>
/// Pointer rules: the pointer is over the topmost hit target (a raycast-target graphic or a selectable) and
/// its events go to the nearest selectable at or above it; a target without one simply blocks. Entering a
/// selectable runs its enter response; a press on it is accepted or refused; releasing an accepted press
/// over the same selectable clicks it; a slider follows the pointer while its press is held.
/// </remarks>
public sealed class UiSystem : EngineSystem
{
    private List<Canvas> _canvases = null!;
    private readonly List<FocusGroup> _groups = new();
    private readonly List<Selectable> _candidates = new();
    private bool _stickWasOut;
    private Selectable? _hovered;
    private Selectable? _pressed;
    private Canvas? _pressedCanvas;
    private int _drawWidth;
    private int _drawHeight;

    /// <summary>Measures text; set by the backend, a fixed-width estimate otherwise.</summary>
    public ITextMeasurer Measurer { get; set; } = new EstimatedTextMeasurer();

    /// <summary>A focus group is open: the arrow keys, confirm and back belong to the UI this frame.</summary>
    public bool HasFocusGroup => _groups.Count > 0;

    /// <summary>The group that owns the keys (the most recently opened), or null.</summary>
    public FocusGroup? ActiveGroup => _groups.Count > 0 ? _groups[^1] : null;

    /// <summary>The control with the keyboard focus, or null.</summary>
    public Selectable? Focused => ActiveGroup is { } g ? EnsureFocus(g) : null;

    /// <summary>Back was used by a focus group this frame; the pause key leaves it alone.</summary>
    public bool BackHandled { get; private set; }

    /// <summary>
    /// A focus group used a key or button this frame. The game leaves this frame's keys alone even when the
    /// press closed the group: Enter on Resume must not also launch the character.
    /// </summary>
    public bool KeysUsed { get; private set; }

    /// <summary>Colour of the ring drawn around the focused control.</summary>
    public static readonly Color FocusColor = new(1f, 0.82f, 0.25f, 1f);

    /// <summary>The selectable under the pointer, if any.</summary>
    public Selectable? Hovered => _hovered.IsAlive() ? _hovered : null;

    /// <summary>The enabled canvases by sort order; nested ones are drawn as part of their outer canvas.</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>
    /// Fills <paramref name="list"/> with the commands of every active canvas, in drawing order, laid out for
    /// a window of the given pixel size. Pointer routing then uses this layout too, until the next build.
    /// </summary>
    public void Build(UiDrawList list, int screenWidth, int screenHeight)
    {
        list.Clear();
        _drawWidth = screenWidth;
        _drawHeight = screenHeight;
        Layout(screenWidth, screenHeight);
        var measurer = Measurer;
        for (int i = 0; i < _canvases.Count; i++)
            if (_canvases[i].IsRoot) _canvases[i].AppendCommands(list, measurer);
        AppendFocusRing(list);
    }

    private void AppendFocusRing(UiDrawList list)
    {
        var focused = Focused;
        if (focused is null || !focused.IsActiveAndEnabled) return;
        var canvas = focused.RectTransform.Canvas;
        if (canvas is null) return;
        // The ring fades with the control it marks, so a panel fading in does not show it first.
        float opacity = 1f;
        for (var t = focused.Transform; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<OpacityGroup>() is { IsActiveAndEnabled: true } g) opacity *= g.Clamped;
        if (opacity <= 0) return;
        float pad = 6f * canvas.ScaleFactor;
        var r = canvas.ToWindow(focused.RectTransform.Rect);
        list.Add(new UiDrawCommand
        {
            Kind = UiDrawKind.Outline,
            Rect = new Rect(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad),
            Color = FocusColor.WithAlpha(FocusColor.A * opacity),
            Thickness = MathF.Max(2f, 4f * canvas.ScaleFactor),
        });
    }

    internal void PushGroup(FocusGroup group)
    {
        _groups.Remove(group);
        _groups.Add(group);
    }

    internal void RemoveGroup(FocusGroup group) => _groups.Remove(group);

    /// <summary>
    /// The selectable that would get a press at <paramref name="pointer"/> (window pixels, y up, as
    /// <see cref="Input.PointerPosition"/>), after the last layout; false when no UI is hit.
    /// </summary>
    public bool Raycast(Vector2 pointer, out Selectable? target) => HitAt(ToLayout(pointer), out target);

    private bool HitAt(Vector2 pointer, out Selectable? target)
    {
        target = null;
        for (int i = _canvases.Count - 1; i >= 0; i--)
        {
            var canvas = _canvases[i];
            if (!canvas.IsRoot) continue;
            int hit = canvas.HitTest(pointer);
            if (hit < 0) continue;
            var handler = canvas.Nodes[hit].Handler;
            target = handler.IsAlive() ? handler : null;
            return true;
        }
        return false;
    }

    private bool _pressEnded;

    protected internal override void OnCreated() => _canvases = Host.Track<Canvas>().Items;

    protected internal override void OnEarlyUpdate()
    {
        BackHandled = false;
        KeysUsed = false;
        if (_canvases.Count == 0 && _hovered is null && _pressed is null)
        {
            Host.Input.PointerOverUi = Host.Input.PressBeganOnUi = false;
            Host.Input.KeysOwnedByUi = HasFocusGroup;
            return;
        }
        // Route against the layout that was drawn, so a backend drawing at another size than the
        // window's (HiDPI) neither re-lays out twice a frame nor misplaces the hits.
        Layout(_drawWidth > 0 ? _drawWidth : Host.Screen.Width, _drawHeight > 0 ? _drawHeight : Host.Screen.Height);
        var input = Host.Input;
        var pointer = ToLayout(input.PointerPosition);
        bool over = input.PointerOverUi = HitAt(pointer, out var target);

        if (!_hovered.IsAlive()) _hovered = null;
        if (!_pressed.IsAlive()) _pressed = null;
        if (target != _hovered)
        {
            var old = _hovered;
            _hovered = target;
            old?.PointerExit();
            target?.PointerEnter();
        }
        // The pointer and the keys share one focus: moving onto a control of the open group focuses it. A
        // panel that opens under a resting pointer keeps its first control, for whoever uses the keys.
        if (target is not null && (input.MouseDelta != Vector2.Zero || input.PointerDown) && ActiveGroup is { } hoverGroup
            && hoverGroup.Focused != target && IsUnder(target, hoverGroup))
            hoverGroup.Focused = target;
        if (_pressEnded)
        {
            input.PressBeganOnUi = false;
            _pressEnded = false;
        }
        if (input.PointerDown)
        {
            input.PressBeganOnUi = over;
            // A press response may have switched the control off; then there is nothing to hold.
            if (target is not null && target.PointerDown(CanvasPoint(target, pointer, out var canvas)) && target.IsActiveAndEnabled)
            {
                _pressed = target;
                _pressedCanvas = canvas;
            }
        }
        if (input.PointerHeld && _pressed is not null)
            _pressed.PointerDrag(_pressedCanvas.IsAlive() ? _pressedCanvas.FromPointer(pointer) : pointer);
        if (input.PointerUp)
        {
            var released = _pressed;
            _pressed = null;
            _pressedCanvas = null;
            released?.PointerUp(over: target == released);
            // Cleared at the next frame: a press and release in one frame (a quick click) is still the UI's
            // for the game's own updates that read this after the UI.
            _pressEnded = true;
        }
        Navigate(input);
        input.KeysOwnedByUi = HasFocusGroup || KeysUsed;
    }

    // ---- keyboard and gamepad focus -------------------------------------------------------------

    private void Navigate(InputState input)
    {
        var group = ActiveGroup;
        if (group is null)
        {
            _stickWasOut = false;
            return;
        }
        if (!group.IsAlive() || !group.IsActiveAndEnabled)
        {
            _groups.Remove(group);
            return;
        }
        var focused = EnsureFocus(group);

        var stick = input.LeftStick;
        bool stickOut = MathF.Max(MathF.Abs(stick.X), MathF.Abs(stick.Y)) > 0.5f;
        bool stickEdge = stickOut && !_stickWasOut;
        _stickWasOut = stickOut;

        int dx = 0, dy = 0;
        if (input.GetKeyDown(Key.Up) || input.GetButtonDown(GamepadButton.DpadUp)) dy = 1;
        else if (input.GetKeyDown(Key.Down) || input.GetButtonDown(GamepadButton.DpadDown)) dy = -1;
        else if (input.GetKeyDown(Key.Left) || input.GetButtonDown(GamepadButton.DpadLeft)) dx = -1;
        else if (input.GetKeyDown(Key.Right) || input.GetButtonDown(GamepadButton.DpadRight)) dx = 1;
        else if (stickEdge)
        {
            if (MathF.Abs(stick.Y) >= MathF.Abs(stick.X)) dy = MathF.Sign(stick.Y);
            else dx = MathF.Sign(stick.X);
        }

        if (dx != 0 || dy != 0) KeysUsed = true;
        if (dx != 0 && focused is not null && focused.Nudge(dx)) dx = 0;
        if ((dx != 0 || dy != 0) && focused is not null)
        {
            if (FindNeighbour(group, focused, dx, dy) is { } next) group.Focused = next;
        }
        else if ((dx != 0 || dy != 0) && focused is null) group.Focused = FirstFocusable(group);

        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space) || input.GetButtonDown(GamepadButton.South))
        {
            KeysUsed = true;
            group.Current?.Submit();
        }
        else if (input.GetKeyDown(Key.Escape) || input.GetKeyDown(Key.Backspace) || input.GetButtonDown(GamepadButton.East))
        {
            // A group may have closed itself on confirm above; back then belongs to whatever is open now.
            var backGroup = ActiveGroup;
            if (backGroup is not null && (backGroup.OnBack.PersistentCallCount > 0 || backGroup.OnBack.HasRuntimeListeners))
            {
                BackHandled = KeysUsed = true;
                UiElements.Invoke(backGroup.OnBack, backGroup);
            }
        }
    }

    // A group opened during the frame (by a key read in an update) has its focus from the first look.
    private Selectable? EnsureFocus(FocusGroup group)
    {
        var focused = group.Current;
        if (focused is null || !IsFocusable(focused) || !IsUnder(focused, group)) group.Focused = focused = FirstFocusable(group);
        return focused;
    }

    private static bool IsFocusable(Selectable s) => s.IsAlive() && s.IsActiveAndEnabled && s.IsInteractable();

    private static bool IsUnder(Selectable s, FocusGroup group)
    {
        for (var t = s.Transform; t is not null; t = t.Parent)
            if (t == group.Transform) return true;
        return false;
    }

    private Selectable? FirstFocusable(FocusGroup group)
    {
        if (group.FirstSelected is { } first && IsFocusable(first) && IsUnder(first, group)) return first;
        GatherCandidates(group);
        return _candidates.Count > 0 ? _candidates[0] : null;
    }

    private void GatherCandidates(FocusGroup group)
    {
        _candidates.Clear();
        Gather(group.Transform);
    }

    // Hierarchy order, so the first control is the one authored first (the top button of a panel).
    private void Gather(Transform t)
    {
        if (!t.SceneObject.ActiveInHierarchy) return;
        if (t.SceneObject.GetComponent<Selectable>() is { } s && IsFocusable(s)) _candidates.Add(s);
        for (int i = 0; i < t.ChildCount; i++) Gather(t.GetChild(i));
    }

    /// <summary>
    /// The nearest focusable control in the direction (dx, dy): the smallest gap between the facing edges,
    /// with controls that line up (overlap sideways) preferred over ones off to the side. Ties go to the
    /// control authored first.
    /// </summary>
    private Selectable? FindNeighbour(FocusGroup group, Selectable from, int dx, int dy)
    {
        GatherCandidates(group);
        var a = from.RectTransform.ScreenRect;
        var origin = Centre(a);
        Selectable? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < _candidates.Count; i++)
        {
            var c = _candidates[i];
            if (c == from) continue;
            var b = c.RectTransform.ScreenRect;
            var d = Centre(b) - origin;
            if (d.X * dx + d.Y * dy <= 0.5f) continue;
            float gap, sideGap, sideOffset;
            if (dx != 0)
            {
                gap = dx > 0 ? b.X - (a.X + a.Width) : a.X - (b.X + b.Width);
                sideGap = MathF.Max(b.Y - (a.Y + a.Height), a.Y - (b.Y + b.Height));
                sideOffset = MathF.Abs(d.Y);
            }
            else
            {
                gap = dy > 0 ? b.Y - (a.Y + a.Height) : a.Y - (b.Y + b.Height);
                sideGap = MathF.Max(b.X - (a.X + a.Width), a.X - (b.X + b.Width));
                sideOffset = MathF.Abs(d.X);
            }
            float score = MathF.Max(0f, gap) + 2f * MathF.Max(0f, sideGap) + 0.01f * sideOffset;
            if (score < bestScore)
            {
                bestScore = score;
                best = c;
            }
        }
        return best;
    }

    private static Vector2 Centre(Rect r) => new(r.X + r.Width / 2, r.Y + r.Height / 2);


    protected internal override void OnComponentDeactivated(Component component)
    {
        if (component is FocusGroup group) _groups.Remove(group);
        if (component == _hovered) _hovered = null;
        if (component == _pressed)
        {
            _pressed = null;
            _pressedCanvas = null;
        }
    }

    private void Layout(int width, int height)
    {
        SortCanvases();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (c.IsRoot) c.Refresh(width, height);
            else c.RectTransform.SetRoot(null, default);
        }
    }

    // Window pixels to the pixels of the drawn layout; the same unless the backend draws at another size.
    private Vector2 ToLayout(Vector2 pointer)
    {
        int sw = Host.Screen.Width, sh = Host.Screen.Height;
        if (_drawWidth <= 0 || _drawHeight <= 0 || sw <= 0 || sh <= 0 || (_drawWidth == sw && _drawHeight == sh)) return pointer;
        return pointer * new Vector2((float)_drawWidth / sw, (float)_drawHeight / sh);
    }

    private static Vector2 CanvasPoint(Selectable s, Vector2 pointer, out Canvas? canvas)
    {
        canvas = s.RectTransform.Canvas;
        return canvas is null ? pointer : canvas.FromPointer(pointer);
    }

    // Insertion sort: stable, in place, and the list is nearly always sorted already.
    private void SortCanvases()
    {
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && _canvases[j].SortOrder > c.SortOrder)
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }
            _canvases[j + 1] = c;
        }
    }
}
