namespace Emberhop.Engine;

/// <summary>One key of a curve: time, value and the slopes on either side.</summary>
public readonly record struct Keyframe(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);
