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
    private InputAxis[] _axisList = [];
    private bool _keyEdges;
    private bool _buttonEdges;
    private bool _pointerHeldBefore;
    private bool _secondaryHeldBefore;

    public const float MouseAxisSensitivity = 0.1f;

    public InputState(IEnumerable<InputAxis>? axes = null)
    {
        foreach (var a in axes ?? InputAxis.Defaults()) _axes[a.Name] = a;
        _axisList = _axes.Values.ToArray();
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

    /// <summary>The current press began on the UI; true until the frame after its release. Set by the UI at the update stage.</summary>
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
        _axisList = _axes.Values.ToArray();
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
        var frame = _frame;
        frame.KeysHeld.AsSpan().CopyTo(_keysHeldBefore);
        frame.ButtonsHeld.AsSpan().CopyTo(_buttonsHeldBefore);
        _pointerHeldBefore = frame.PointerHeld;
        _secondaryHeldBefore = frame.SecondaryHeld;
        frame.ClearEdges();
        Source?.Poll(frame);
        AfterPoll?.Invoke(frame);
        PointerPosition = frame.PointerPosition;
        PointerHeld = frame.PointerHeld;
        PointerDown = frame.PointerPressed || (frame.PointerHeld && !_pointerHeldBefore);
        PointerUp = frame.PointerReleased || (!frame.PointerHeld && _pointerHeldBefore);
        SecondaryHeld = frame.SecondaryHeld;
        SecondaryDown = frame.SecondaryPressed || (frame.SecondaryHeld && !_secondaryHeldBefore);
        SecondaryUp = frame.SecondaryReleased || (!frame.SecondaryHeld && _secondaryHeldBefore);
        MouseDelta = frame.MouseDelta;
        Wheel = frame.Wheel;
        HasFocus = frame.HasFocus;
        _keyEdges = Edges(frame.KeysHeld, _keysHeldBefore, frame.KeysPressed, frame.KeysReleased, _keyDown, _keyUp, _keyEdges);
        _buttonEdges = Edges(frame.ButtonsHeld, _buttonsHeldBefore, frame.ButtonsPressed, frame.ButtonsReleased, _buttonDown, _buttonUp, _buttonEdges);
        var stick = frame.LeftStick;
        LeftStick = float.IsFinite(stick.X) && float.IsFinite(stick.Y) ? Vector2.Clamp(stick, -Vector2.One, Vector2.One) : Vector2.Zero;
        // Every axis every frame: one with no key held still falls back to 0 at its gravity.
        var axes = _axisList;
        for (int i = 0; i < axes.Length; i++) axes[i].Update(frame, unscaledDt);
    }

    /// <summary>
    /// Works out pressed and released edges; returns whether any may be set. Most frames nothing changed,
    /// which a few block compares find without walking every key.
    /// </summary>
    private static bool Edges(ReadOnlySpan<bool> held, ReadOnlySpan<bool> before, ReadOnlySpan<bool> pressed, ReadOnlySpan<bool> released,
        Span<bool> down, Span<bool> up, bool hadEdges)
    {
        if (held.SequenceEqual(before) && !pressed.Contains(true) && !released.Contains(true))
        {
            if (hadEdges)
            {
                down.Clear();
                up.Clear();
            }
            return false;
        }
        for (int i = 0; i < down.Length; i++)
        {
            bool h = held[i], b = before[i];
            down[i] = pressed[i] || (h && !b);
            up[i] = released[i] || (!h && b);
        }
        return true;
    }
}
