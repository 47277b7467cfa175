using System.Numerics;

namespace Emberhop.Engine;

/// <summary>
/// Input of the current host. The primary pointer is mouse button 0 or the first touch; positions are
/// pixels with y upwards.
/// </summary>
public static class Input
{
    private static InputState S => GameHost.Current.Input;

    public static Vector2 PointerPosition => S.PointerPosition;
    public static Vector3 MousePosition => new(S.PointerPosition, 0);
    /// <summary>The pointer went down this frame.</summary>
    public static bool GetPointerDown() => S.PointerDown;
    /// <summary>The pointer is held, including the frame of the press.</summary>
    public static bool GetPointer() => S.PointerHeld;
    /// <summary>The pointer went up this frame.</summary>
    public static bool GetPointerUp() => S.PointerUp;

    /// <summary>Button 0 is the primary pointer, 1 the secondary (right) mouse button; others never report.</summary>
    public static bool GetMouseButtonDown(int button) => button switch { 0 => S.PointerDown, 1 => S.SecondaryDown, _ => false };
    public static bool GetMouseButton(int button) => button switch { 0 => S.PointerHeld, 1 => S.SecondaryHeld, _ => false };
    public static bool GetMouseButtonUp(int button) => button switch { 0 => S.PointerUp, 1 => S.SecondaryUp, _ => false };

    /// <summary>The current press began on the UI: game code leaves it to the controls.</summary>
    public static bool PressBeganOnUi => S.PressBeganOnUi;

    /// <summary>An open panel owns the keys and buttons this frame: game code leaves them to the focus.</summary>
    public static bool KeysOwnedByUi => S.KeysOwnedByUi;

    public static bool GetKey(Key key) => S.GetKey(key);
    public static bool GetKeyDown(Key key) => S.GetKeyDown(key);
    public static bool GetKeyUp(Key key) => S.GetKeyUp(key);

    public static bool GetButton(GamepadButton button) => S.GetButton(button);
    public static bool GetButtonDown(GamepadButton button) => S.GetButtonDown(button);
    public static bool GetButtonUp(GamepadButton button) => S.GetButtonUp(button);

    /// <summary>The first gamepad's left stick, each axis -1..1, y up; zero without a gamepad.</summary>
    public static Vector2 LeftStick => S.LeftStick;

    /// <summary>"Horizontal", "Vertical" (smoothed), "Mouse X", "Mouse Y", "MouseWheel".</summary>
    public static float GetAxis(string name) => S.GetAxis(name);
    public static float GetAxisRaw(string name) => S.GetAxisRaw(name);
}
