namespace Emberhop.Engine.Haptics;

/// <summary>
/// How each kind feels on a gamepad. Impacts are single pulses from light (high motor, short) to heavy
/// (low motor, longer); notifications are rhythms: success two rising taps, warning two even ones,
/// failure three falling ones.
/// </summary>
public static class HapticPatterns
{
    private static readonly HapticPulse[][] Table =
    [
        /* Selection */   [new(0f, 0.35f, 0.03f)],
        /* Success */     [new(0.2f, 0.5f, 0.06f), new(0f, 0f, 0.07f), new(0.45f, 0.8f, 0.09f)],
        /* Warning */     [new(0.5f, 0.5f, 0.08f), new(0f, 0f, 0.08f), new(0.5f, 0.5f, 0.08f)],
        /* Failure */     [new(0.8f, 0.6f, 0.09f), new(0f, 0f, 0.06f), new(0.6f, 0.4f, 0.09f), new(0f, 0f, 0.06f), new(0.4f, 0.2f, 0.12f)],
        /* LightImpact */ [new(0.1f, 0.45f, 0.04f)],
        /* MediumImpact */[new(0.45f, 0.6f, 0.07f)],
        /* HeavyImpact */ [new(1f, 0.7f, 0.11f)],
        /* RigidImpact */ [new(0.3f, 1f, 0.03f)],
        /* SoftImpact */  [new(0.5f, 0.1f, 0.12f)],
        /* None */        [],
    ];

    /// <summary>The pulses of <paramref name="kind"/>; empty for <see cref="HapticsKind.None"/> and unknown values.</summary>
    public static ReadOnlySpan<HapticPulse> For(HapticsKind kind) =>
        (uint)kind < (uint)Table.Length ? Table[(int)kind] : ReadOnlySpan<HapticPulse>.Empty;
}
