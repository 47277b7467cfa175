using System.Numerics;

namespace Emberhop.Engine;

/// <summary>Input of one host: the current frame's states and edges, and the named axes.</summary>
public sealed class InputState
{
    private readonly InputFrame _frame = new();
    private readonly bool[] _keysHeldBefore = new bool[(int)Key.Count];
    private readonly bool[] _keyDown = new bool[(int)Key.Count];
    private readonly bool[] _keyUp = new bool[(int)Key.Count];
    private readonly bool[] _buttonsHeldBefore = new bool[(int)GamepadButton.Count];
    private readonly bool[] _buttonDown = new bool[(int)GamepadButton.Count];
    private readonly bool[] _buttonUp = new bool[(int)GamepadButton.Count];
    private readonly Dictionary<string, InputAxis> _axes = new(StringComparer.Ordinal);
    private bool _pointerHeldBefore;
    private bool _secondaryHeldBefore;

    public const float MouseAxisSensitivity = 0.1f;

    public InputState(IEnumerable<InputAxis>? axes = null)
    {
        foreach (var a in axes ?? InputAxis.Defaults()) _axes[a.Name] = a;
    }

    public IInputSource? Source { get; set; }

    /// <summary>Sees each frame as the source reported it, before edges are worked out (a replay recorder).</summary>
    public Action<InputFrame>? AfterPoll { get; set; }

    public Vector2 PointerPosition { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerDown { get; private set; }
    public bool PointerUp { get; private set; }
    public bool SecondaryHeld { get; private set; }
    public bool SecondaryDown { get; private set; }
    public bool SecondaryUp { get; private set; }
    public Vector2 MouseDelta { get; private set; }
    public float Wheel { get; private set; }
    public bool HasFocus { get; private set; } = true;

    /// <summary>The pointer is over a hit target of some canvas (game input should leave it alone); set by the UI at the update stage.</summary>
    public bool PointerOverUi { get; internal set; }

    /// <summary>The current press began on the UI; true until its release. Set by the UI at the update stage.</summary>
    public bool PressBeganOnUi { get; internal set; }

    /// <summary>An open panel owns the keys this frame (or its last key just closed it); set by the UI at the update stage.</summary>
    public bool KeysOwnedByUi { get; internal set; }

    public bool GetKey(Key k) => _frame.KeysHeld[(int)k];
    public bool GetKeyDown(Key k) => _keyDown[(int)k];
    public bool GetKeyUp(Key k) => _keyUp[(int)k];

    public bool GetButton(GamepadButton b) => _frame.ButtonsHeld[(int)b];
    public bool GetButtonDown(GamepadButton b) => _buttonDown[(int)b];
    public bool GetButtonUp(GamepadButton b) => _buttonUp[(int)b];

    /// <summary>The first gamepad's left stick, each axis -1..1, y up; zero without a gamepad.</summary>
    public Vector2 LeftStick { get; private set; }

    /// <summary>The frame as the source reported it, edges included (what a recording keeps).</summary>
    public InputFrame Frame => _frame;

    public void SetAxes(IEnumerable<InputAxis> axes)
    {
        _axes.Clear();
        foreach (var a in axes) _axes[a.Name] = a;
    }

    public float GetAxis(string name) => name switch
    {
        "Mouse X" => MouseDelta.X * MouseAxisSensitivity,
        "Mouse Y" => MouseDelta.Y * MouseAxisSensitivity,
        "MouseWheel" or "Mouse ScrollWheel" => Wheel,
        _ => _axes.TryGetValue(name, out var a) ? a.Value : UnknownAxis(name),
    };

    public float GetAxisRaw(string name) => _axes.TryGetValue(name, out var a) ? a.RawValue : GetAxis(name);

    private static float UnknownAxis(string name)
    {
        Log.Error($"Input axis '{name}' is not set up");
        return 0;
    }

    /// <summary>The input stage: poll the source and compute this frame's edges.</summary>
    internal void Poll(float unscaledDt)
    {
        Array.Copy(_frame.KeysHeld, _keysHeldBefore, _keysHeldBefore.Length);
        Array.Copy(_frame.ButtonsHeld, _buttonsHeldBefore, _buttonsHeldBefore.Length);
        _pointerHeldBefore = _frame.PointerHeld;
        _secondaryHeldBefore = _frame.SecondaryHeld;
        _frame.ClearEdges();
        Source?.Poll(_frame);
        AfterPoll?.Invoke(_frame);
        PointerPosition = _frame.PointerPosition;
        PointerHeld = _frame.PointerHeld;
        PointerDown = _frame.PointerPressed || (_frame.PointerHeld && !_pointerHeldBefore);
        PointerUp = _frame.PointerReleased || (!_frame.PointerHeld && _pointerHeldBefore);
        SecondaryHeld = _frame.SecondaryHeld;
        SecondaryDown = _frame.SecondaryPressed || (_frame.SecondaryHeld && !_secondaryHeldBefore);
        SecondaryUp = _frame.SecondaryReleased || (!_frame.SecondaryHeld && _secondaryHeldBefore);
        MouseDelta = _frame.MouseDelta;
        Wheel = _frame.Wheel;
        HasFocus = _frame.HasFocus;
        for (int i = 0; i < _keyDown.Length; i++)
        {
            bool held = _frame.KeysHeld[i], before = _keysHeldBefore[i];
            _keyDown[i] = _frame.KeysPressed[i] || (held && !before);
            _keyUp[i] = _frame.KeysReleased[i] || (!held && before);
        }
        for (int i = 0; i < _buttonDown.Length; i++)
        {
            bool held = _frame.ButtonsHeld[i], before = _buttonsHeldBefore[i];
            _buttonDown[i] = _frame.ButtonsPressed[i] || (held && !before);
            _buttonUp[i] = _frame.ButtonsReleased[i] || (!held && before);
        }
        var stick = _frame.LeftStick;
        LeftStick = float.IsFinite(stick.X) && float.IsFinite(stick.Y) ? Vector2.Clamp(stick, -Vector2.One, Vector2.One) : Vector2.Zero;
        foreach (var a in _axes.Values) a.Update(_frame, unscaledDt);
    }
}
