namespace Emberhop.Engine.Haptics;

/// <summary>One step of a rumble pattern: motor strengths (0..1) held for a number of seconds.</summary>
public readonly record struct HapticPulse(float Low, float High, float Seconds);
