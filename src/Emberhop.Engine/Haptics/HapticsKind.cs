namespace Emberhop.Engine.Haptics;

/// <summary>The kinds of haptic feedback, in their stored order (0 to 9).</summary>
public enum HapticsKind
{
    Selection = 0,
    Success = 1,
    Warning = 2,
    Failure = 3,
    LightImpact = 4,
    MediumImpact = 5,
    HeavyImpact = 6,
    RigidImpact = 7,
    SoftImpact = 8,
    None = 9,
}
