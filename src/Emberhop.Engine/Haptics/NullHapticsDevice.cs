namespace Emberhop.Engine.Haptics;

/// <summary>No rumble: headless runs and machines without a gamepad.</summary>
public sealed class NullHapticsDevice : IHapticsDevice
{
    public static readonly NullHapticsDevice Instance = new();
    public bool IsSupported => false;
    public void SetMotors(float low, float high) { }
}
