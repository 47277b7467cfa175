using System.Numerics;

namespace Emberhop.Engine;

/// <summary>
/// What an input source reports for one frame. Pointer positions are pixels with y upwards.
/// Sources may report edges as well as held states so a press and a release in one frame both count.
/// </summary>
public sealed class InputFrame
{
    public Vector2 PointerPosition;
    public bool PointerHeld;
    public bool PointerPressed;
    public bool PointerReleased;
    /// <summary>The secondary (right) mouse button, for tools such as a free camera.</summary>
    public bool SecondaryHeld;
    public bool SecondaryPressed;
    public bool SecondaryReleased;
    public Vector2 MouseDelta;
    public float Wheel;
    public bool HasFocus = true;
    public readonly bool[] KeysHeld = new bool[(int)Key.Count];
    public readonly bool[] KeysPressed = new bool[(int)Key.Count];
    public readonly bool[] KeysReleased = new bool[(int)Key.Count];
    /// <summary>The left stick of the first gamepad, each axis -1..1, y up (pushed away from the player).</summary>
    public Vector2 LeftStick;
    public readonly bool[] ButtonsHeld = new bool[(int)GamepadButton.Count];
    public readonly bool[] ButtonsPressed = new bool[(int)GamepadButton.Count];
    public readonly bool[] ButtonsReleased = new bool[(int)GamepadButton.Count];

    public void ClearEdges()
    {
        PointerPressed = PointerReleased = false;
        SecondaryPressed = SecondaryReleased = false;
        MouseDelta = default;
        Wheel = 0;
        Array.Clear(KeysPressed);
        Array.Clear(KeysReleased);
        Array.Clear(ButtonsPressed);
        Array.Clear(ButtonsReleased);
    }
}
