namespace Emberhop.Engine;

/// <summary>Buttons of the first gamepad, by position (South is A on an Xbox pad, Cross on a PlayStation one).</summary>
public enum GamepadButton
{
    South, East, West, North,
    DpadUp, DpadDown, DpadLeft, DpadRight,
    LeftShoulder, RightShoulder,
    Select, Start,
    Count,
}
