/*
 * Turns linear progress into shaped progress, as a pure function of the curve and `t`. `Evaluate`
 * settles both ends first, then picks one formula; higher powers and bounces go through the
 * private helpers, which rely on that range check. In-out curves with two branches switch at `t` =
 * 0.5, where both halves give 0.5, so a change to one half must keep that meeting point.
 */
namespace Emberhop.Engine.Tweening;

/// <summary>Evaluates <see cref="Ease"/> curves. Every curve maps 0 to 0 and 1 to 1; back and elastic overshoot between.</summary>
public static class Easing
{
    /// <summary>
    /// Sets how far the back curves overshoot: with this value `OutBack` peaks near 1.1 at about
    /// `t` = 0.58, and `InBack` dips to about -0.1.
    /// </summary>
    private const float BackOvershoot = 1.70158f;
    private const float BackOvershootInOut = BackOvershoot * 1.525f;

    /// <summary>The eased value of <paramref name="t"/>, which is clamped to 0..1.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        // The exact ends come from here, not from the formulas: `InExpo` would give 2^-10, about
        // 0.001, at 0, and `OutExpo` about 0.999 at 1.
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI * 0.5f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI * 0.5f);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) * 0.5f;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            case Ease.InOutQuad: return InOutPower(t, 2);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1f - Pow(1f - t, 3);
            case Ease.InOutCubic: return InOutPower(t, 3);
            case Ease.InQuart: return Pow(t, 4);
            case Ease.OutQuart: return 1f - Pow(1f - t, 4);
            case Ease.InOutQuart: return InOutPower(t, 4);
            case Ease.InQuint: return Pow(t, 5);
            case Ease.OutQuint: return 1f - Pow(1f - t, 5);
            case Ease.InOutQuint: return InOutPower(t, 5);
            case Ease.InExpo: return MathF.Pow(2f, 10f * t - 10f);
            case Ease.OutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) * 0.5f : (2f - MathF.Pow(2f, -20f * t + 10f)) * 0.5f;
            case Ease.InCirc: return 1f - MathF.Sqrt(1f - t * t);
            case Ease.OutCirc: return MathF.Sqrt(1f - (t - 1f) * (t - 1f));
            case Ease.InOutCirc:
                return t < 0.5f
                    ? (1f - MathF.Sqrt(1f - 4f * t * t)) * 0.5f
                    : (MathF.Sqrt(1f - (-2f * t + 2f) * (-2f * t + 2f)) + 1f) * 0.5f;
            case Ease.InBack: return (BackOvershoot + 1f) * t * t * t - BackOvershoot * t * t;
            case Ease.OutBack:
            {
                float u = t - 1f;
                return 1f + (BackOvershoot + 1f) * u * u * u + BackOvershoot * u * u;
            }
            case Ease.InOutBack:
            {
                const float c = BackOvershootInOut;
                return t < 0.5f
                    ? (2f * t) * (2f * t) * ((c + 1f) * 2f * t - c) * 0.5f
                    : ((2f * t - 2f) * (2f * t - 2f) * ((c + 1f) * (t * 2f - 2f) + c) + 2f) * 0.5f;
            }
            case Ease.InElastic:
                // The 10.75 phase puts the sine at -1 when `t` is 1, so the swing lands on 1.
                return -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((t * 10f - 10.75f) * (2f * MathF.PI / 3f));
            case Ease.OutElastic:
                return MathF.Pow(2f, -10f * t) * MathF.Sin((t * 10f - 0.75f) * (2f * MathF.PI / 3f)) + 1f;
            case Ease.InOutElastic:
            {
                const float c = 2f * MathF.PI / 4.5f;
                return t < 0.5f
                    ? -(MathF.Pow(2f, 20f * t - 10f) * MathF.Sin((20f * t - 11.125f) * c)) * 0.5f
                    : MathF.Pow(2f, -20f * t + 10f) * MathF.Sin((20f * t - 11.125f) * c) * 0.5f + 1f;
            }
            // In-bounce is out-bounce run backwards and flipped.
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce:
                return t < 0.5f ? (1f - OutBounce(1f - 2f * t)) * 0.5f : (1f + OutBounce(2f * t - 1f)) * 0.5f;
            // An undefined enum value plays as linear instead of throwing.
            default: return t;
        }
    }

    /// <summary>
    /// Needs `n` of at least 1; anything lower returns `x` unchanged.
    /// </summary>
    private static float Pow(float x, int n)
    {
        float r = x;
        for (int i = 1; i < n; i++) r *= x;
        return r;
    }

    /// <summary>
    /// With `n` = 2, 0.25 gives 2 * 0.0625 = 0.125 and 0.75 gives 1 - 0.25 * 0.5 = 0.875.
    /// </summary>
    private static float InOutPower(float t, int n) =>
        t < 0.5f ? Pow(2f, n - 1) * Pow(t, n) : 1f - Pow(-2f * t + 2f, n) * 0.5f;

    /// <summary>
    /// Four parabolas of equal curvature, with low points at 0, 0.75, 0.9375 and 0.984375, each
    /// shifted so neighbours meet at 1. For 0.5 the second applies: `t` becomes about -0.045 and
    /// the result is 0.765625.
    /// </summary>
    private static float OutBounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
