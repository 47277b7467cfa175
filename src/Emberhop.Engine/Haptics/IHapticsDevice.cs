namespace Emberhop.Engine.Haptics;

/// <summary>A rumble motor pair (a gamepad). Motor strengths 0..1; the device holds them until told otherwise.</summary>
public interface IHapticsDevice
{
    /// <summary>True when a device that can rumble is present now.</summary>
    bool IsSupported { get; }
    /// <summary>Sets the low-frequency (heavy) and high-frequency (light) motors; 0, 0 stops.</summary>
    void SetMotors(float low, float high);
}
