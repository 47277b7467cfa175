using System.Numerics;

namespace Emberhop.Engine;

/// <summary>
/// Input driven by code, for tests and the automatic player. Calls between frames take effect at the
/// next input stage; a press and a release before the same frame both register.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private Vector2 _position;
    private Vector2 _lastPosition;
    private bool _held;
    private bool _pressed;
    private bool _released;
    private float _wheel;
    private bool _secondaryHeld;
    private bool _secondaryPressed;
    private bool _secondaryReleased;
    private readonly bool[] _keys = new bool[(int)Key.Count];
    private readonly bool[] _keysPressed = new bool[(int)Key.Count];
    private readonly bool[] _keysReleased = new bool[(int)Key.Count];
    private readonly bool[] _buttons = new bool[(int)GamepadButton.Count];
    private readonly bool[] _buttonsPressed = new bool[(int)GamepadButton.Count];
    private readonly bool[] _buttonsReleased = new bool[(int)GamepadButton.Count];
    private Vector2 _stick;

    public Vector2 PointerPosition => _position;

    public void PointerDown(Vector2 position)
    {
        _position = position;
        if (!_held) _pressed = true;
        _held = true;
    }

    public void MovePointer(Vector2 position) => _position = position;

    public void PointerUp()
    {
        if (_held) _released = true;
        _held = false;
    }

    public void PointerUp(Vector2 position)
    {
        _position = position;
        PointerUp();
    }

    /// <summary>Presses the secondary (right) mouse button.</summary>
    public void SecondaryDown()
    {
        if (!_secondaryHeld) _secondaryPressed = true;
        _secondaryHeld = true;
    }

    public void SecondaryUp()
    {
        if (_secondaryHeld) _secondaryReleased = true;
        _secondaryHeld = false;
    }

    /// <summary>Moves the pointer by <paramref name="delta"/> pixels, as a mouse does while looking around.</summary>
    public void MovePointerBy(Vector2 delta) => _position += delta;

    public void KeyDown(Key key)
    {
        if (!_keys[(int)key]) _keysPressed[(int)key] = true;
        _keys[(int)key] = true;
    }

    public void KeyUp(Key key)
    {
        if (_keys[(int)key]) _keysReleased[(int)key] = true;
        _keys[(int)key] = false;
    }

    /// <summary>A key pressed and released before the next frame.</summary>
    public void Tap(Key key)
    {
        KeyDown(key);
        KeyUp(key);
    }

    public void ButtonDown(GamepadButton button)
    {
        if (!_buttons[(int)button]) _buttonsPressed[(int)button] = true;
        _buttons[(int)button] = true;
    }

    public void ButtonUp(GamepadButton button)
    {
        if (_buttons[(int)button]) _buttonsReleased[(int)button] = true;
        _buttons[(int)button] = false;
    }

    /// <summary>A gamepad button pressed and released before the next frame.</summary>
    public void Tap(GamepadButton button)
    {
        ButtonDown(button);
        ButtonUp(button);
    }

    /// <summary>Holds the left stick at <paramref name="stick"/> (each axis -1..1, y up) until changed.</summary>
    public void SetLeftStick(Vector2 stick) => _stick = stick;

    public void Scroll(float amount) => _wheel += amount;

    public void Poll(InputFrame frame)
    {
        frame.PointerPosition = _position;
        frame.MouseDelta = _position - _lastPosition;
        _lastPosition = _position;
        frame.PointerHeld = _held;
        frame.PointerPressed = _pressed;
        frame.PointerReleased = _released;
        frame.Wheel = _wheel;
        frame.SecondaryHeld = _secondaryHeld;
        frame.SecondaryPressed = _secondaryPressed;
        frame.SecondaryReleased = _secondaryReleased;
        _keys.AsSpan().CopyTo(frame.KeysHeld);
        _keysPressed.AsSpan().CopyTo(frame.KeysPressed);
        _keysReleased.AsSpan().CopyTo(frame.KeysReleased);
        _buttons.AsSpan().CopyTo(frame.ButtonsHeld);
        _buttonsPressed.AsSpan().CopyTo(frame.ButtonsPressed);
        _buttonsReleased.AsSpan().CopyTo(frame.ButtonsReleased);
        frame.LeftStick = _stick;
        Array.Clear(_buttonsPressed);
        Array.Clear(_buttonsReleased);
        _pressed = _released = false;
        _secondaryPressed = _secondaryReleased = false;
        _wheel = 0;
        Array.Clear(_keysPressed);
        Array.Clear(_keysReleased);
    }
}
