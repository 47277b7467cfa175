using System.Numerics;

namespace Emberhop.Engine.UI;

/// <summary>
/// Base of the controls that take the pointer (<see cref="Button"/>, <see cref="Slider"/>, <see cref="Toggle"/>):
/// the interactable flag, hover, press and disabled tints of a target graphic, and the pointer responses.
/// A press on a control that is not interactable, by its own flag or by an <see cref="OpacityGroup"/> above
/// it, is refused.
/// </summary>
public abstract class Selectable : Behaviour
{
    private bool _interactable = true;
    private Graphic? _targetGraphic;
    private Color _normalColor = Color.White;
    private Color _highlightedColor = new(0.9f, 0.9f, 0.9f);
    private Color _pressedColor = new(0.75f, 0.75f, 0.75f);
    private Color _disabledColor = new(0.6f, 0.6f, 0.6f, 0.5f);
    private ResponseList _onPointerEnter = new();
    private ResponseList _onPointerExit = new();
    private ResponseList _onPressAccepted = new();
    private ResponseList _onPressRefused = new();

    [NonSerialized] private bool _hovered;
    [NonSerialized] private bool _pressed;
    [NonSerialized] private bool _groupsAllow = true;
    [NonSerialized] private RectTransform? _rectTransform;

    /// <summary>The control's own flag; see <see cref="IsInteractable"/> for the effective state.</summary>
    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value) _pressed = false;
            ApplyTint();
        }
    }

    /// <summary>The graphic tinted for the hover, press and disabled states (by default the one on this object).</summary>
    public Graphic? TargetGraphic
    {
        get => _targetGraphic;
        set
        {
            if (_targetGraphic.IsAlive()) _targetGraphic.Tint = Color.White;
            _targetGraphic = value;
            ApplyTint();
        }
    }

    public Color NormalColor { get => _normalColor; set { _normalColor = value; ApplyTint(); } }
    public Color HighlightedColor { get => _highlightedColor; set { _highlightedColor = value; ApplyTint(); } }
    public Color PressedColor { get => _pressedColor; set { _pressedColor = value; ApplyTint(); } }
    public Color DisabledColor { get => _disabledColor; set { _disabledColor = value; ApplyTint(); } }

    /// <summary>The pointer entered the control (whether or not it is interactable).</summary>
    public ResponseList OnPointerEnter { get => _onPointerEnter; set => _onPointerEnter = value ?? new(); }

    /// <summary>The pointer left the control.</summary>
    public ResponseList OnPointerExit { get => _onPointerExit; set => _onPointerExit = value ?? new(); }

    /// <summary>A press on the control was accepted.</summary>
    public ResponseList OnPressAccepted { get => _onPressAccepted; set => _onPressAccepted = value ?? new(); }

    /// <summary>A press on the control was refused because it is not interactable.</summary>
    public ResponseList OnPressRefused { get => _onPressRefused; set => _onPressRefused = value ?? new(); }

    public bool IsHovered => _hovered;
    public bool IsPressed => _pressed;

    public RectTransform RectTransform => _rectTransform.IsAlive() ? _rectTransform : _rectTransform = UiElements.EnsureRect(SceneObject);

    /// <summary>The own flag and every enabled opacity group above allow interaction.</summary>
    public bool IsInteractable()
    {
        if (!_interactable || !IsActiveAndEnabled) return false;
        for (var t = Transform; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<OpacityGroup>() is { IsActiveAndEnabled: true, Interactable: false }) return false;
        return true;
    }

    protected override void OnCreate()
    {
        _rectTransform = UiElements.EnsureRect(SceneObject);
        if (!_targetGraphic.IsAlive()) _targetGraphic = GetComponent<Graphic>();
        ApplyTint();
    }

    protected override void OnDisable()
    {
        _hovered = _pressed = false;
        ApplyTint();
    }

    /// <summary>Set by the UI each frame from the opacity groups above.</summary>
    internal void SetGroupsAllow(bool allow)
    {
        // A graphic added after the control still gets its tint.
        if (!_targetGraphic.IsAlive() && GetComponent<Graphic>() is { } graphic)
        {
            _targetGraphic = graphic;
            ApplyTint();
        }
        if (_groupsAllow == allow) return;
        _groupsAllow = allow;
        if (!allow) _pressed = false;
        ApplyTint();
    }

    internal void PointerEnter()
    {
        _hovered = true;
        ApplyTint();
        UiElements.Invoke(_onPointerEnter, this);
    }

    internal void PointerExit()
    {
        _hovered = false;
        ApplyTint();
        UiElements.Invoke(_onPointerExit, this);
    }

    /// <summary>A press on the control; true when accepted.</summary>
    internal bool PointerDown(Vector2 canvasPoint)
    {
        if (!IsInteractable())
        {
            UiElements.Invoke(_onPressRefused, this);
            return false;
        }
        _pressed = true;
        ApplyTint();
        UiElements.Invoke(_onPressAccepted, this);
        if (IsActiveAndEnabled) HandlePress(canvasPoint);
        return true;
    }

    internal void PointerDrag(Vector2 canvasPoint)
    {
        if (_pressed && IsInteractable()) HandleDrag(canvasPoint);
    }

    /// <summary>The end of an accepted press; <paramref name="over"/> when the pointer is still on the control.</summary>
    internal void PointerUp(bool over)
    {
        bool wasPressed = _pressed;
        _pressed = false;
        ApplyTint();
        if (wasPressed && over && IsInteractable()) HandleClick();
    }

    /// <summary>
    /// Confirm from the keyboard or a gamepad: the same responses as a press and release over the control.
    /// A control that is not interactable refuses, as it refuses a press.
    /// </summary>
    internal void Submit()
    {
        if (!IsInteractable())
        {
            UiElements.Invoke(_onPressRefused, this);
            return;
        }
        UiElements.Invoke(_onPressAccepted, this);
        if (IsInteractable()) HandleClick();
    }

    /// <summary>Left or right on a focused control; true when the control used it (a slider), false to move the focus.</summary>
    internal virtual bool Nudge(int direction) => false;

    /// <summary>An accepted press began at <paramref name="canvasPoint"/> (canvas units, y up).</summary>
    protected virtual void HandlePress(Vector2 canvasPoint) { }

    /// <summary>The pointer moved while an accepted press is held.</summary>
    protected virtual void HandleDrag(Vector2 canvasPoint) { }

    /// <summary>An accepted press was released over the control.</summary>
    protected virtual void HandleClick() { }

    private void ApplyTint()
    {
        if (!_targetGraphic.IsAlive()) return;
        bool enabled = _interactable && _groupsAllow;
        _targetGraphic.Tint = !enabled ? _disabledColor : _pressed ? _pressedColor : _hovered ? _highlightedColor : _normalColor;
    }
}
