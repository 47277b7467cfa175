using Emberhop.Engine.Haptics;
using Raylib_cs;

namespace Emberhop.Desktop;

/// <summary>
/// Rumble on the first gamepad. The raylib inside Raylib-cs is the GLFW desktop build, whose
/// SetGamepadVibration only logs "not available on target platform"; so rumble is reported as
/// supported only when the backend can drive motors (a raylib built over SDL), never on a guess.
/// </summary>
public sealed class RaylibHaptics(bool backendCanRumble = RaylibHaptics.BundledBackendCanRumble) : IHapticsDevice
{
    /// <summary>Whether the raylib shipped with Raylib-cs 7.0.2 can rumble a gamepad (it cannot).</summary>
    public const bool BundledBackendCanRumble = false;

    public bool IsSupported => backendCanRumble && Raylib.IsGamepadAvailable(0);

    /// <summary>Motor levels are held for up to a second unless changed.</summary>
    public void SetMotors(float low, float high)
    {
        if (!IsSupported) return;
        bool off = low <= 0 && high <= 0;
        Raylib.SetGamepadVibration(0, Math.Clamp(low, 0f, 1f), Math.Clamp(high, 0f, 1f), off ? 0f : 1f);
    }
}
