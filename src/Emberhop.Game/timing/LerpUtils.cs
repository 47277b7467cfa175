namespace Corvane;

/// <summary>Easing functions from <c>from</c> to <c>to</c>; t is clamped to [0, 1]. Single precision throughout.</summary>
public static class LerpUtils
{
    /// <summary>Quick start, gentle end.</summary>
    public static float Sinerp(float from, float to, float t)
    {
        float c = Math.Clamp(t, 0f, 1f);
        return Lerp(from, to, MathF.Sin(c * MathF.PI * 0.5f));
    }

    /// <summary>Gentle start, quick end.</summary>
    public static float Coserp(float from, float to, float t)
    {
        float c = Math.Clamp(t, 0f, 1f);
        return Lerp(from, to, 1f - MathF.Cos(c * MathF.PI * 0.5f));
    }

    /// <summary>Overshoots past <c>to</c> (about 8 %), dips back under it and settles exactly on it at t = 1. Not clamped to the range.</summary>
    public static float Berp(float from, float to, float t)
    {
        float c = Math.Clamp(t, 0f, 1f);
        float s = MathF.Sin(c * MathF.PI * (0.2f + c * (c * (c * 2.5f))));
        float w = (1f + (1f - c) * 1.2f) * (c + s * MathF.Pow(1f - c, 2.2f));
        return from + (to - from) * w;
    }

    /// <summary>Linear, with t clamped to [0, 1].</summary>
    internal static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);
}
