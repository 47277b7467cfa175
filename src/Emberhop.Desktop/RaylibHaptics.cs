using Emberhop.Engine.Haptics;
using Raylib_cs;

namespace Emberhop.Desktop;

/// <summary>Rumble on the first gamepad. Motor levels are held for up to a second unless changed.</summary>
public sealed class RaylibHaptics : IHapticsDevice
{
    public bool IsSupported => Raylib.IsGamepadAvailable(0);

    public void SetMotors(float low, float high)
    {
        if (!Raylib.IsGamepadAvailable(0)) return;
        bool off = low <= 0 && high <= 0;
        Raylib.SetGamepadVibration(0, Math.Clamp(low, 0f, 1f), Math.Clamp(high, 0f, 1f), off ? 0f : 1f);
    }
}
