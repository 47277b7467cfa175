using System.Numerics;

namespace Emberhop.Engine;

/// <summary>The engine's random source for the current host; seed it for repeatable runs.</summary>
public static class Rng
{
    private static RandomSource S => GameHost.Current.Random;

    public static void Seed(int seed) => S.Seed(seed);

    /// <summary>A float from <paramref name="min"/> to <paramref name="max"/>, both ends included.</summary>
    public static float Range(float min, float max) => S.Range(min, max);

    /// <summary>An int from <paramref name="min"/> up to, but not including, <paramref name="max"/>.</summary>
    public static int Range(int min, int max) => S.Range(min, max);

    /// <summary>A float from 0 to 1, both included.</summary>
    public static float Value => S.Range(0f, 1f);

    public static Vector3 InsideUnitSphere => S.InsideUnitSphere();
    public static Vector2 InsideUnitCircle => S.InsideUnitCircle();

    public static Color ColorHsv(float hueMin, float hueMax, float saturationMin, float saturationMax, float valueMin, float valueMax) =>
        S.ColorHsv(hueMin, hueMax, saturationMin, saturationMax, valueMin, valueMax);
}

public sealed class RandomSource
{
    private Random _random;

    public RandomSource(int? seed = null) => _random = seed is { } s ? new Random(s) : new Random();

    public void Seed(int seed) => _random = new Random(seed);

    public float Range(float min, float max)
    {
        // NextInt64 over [0, 2^24] maps onto both ends inclusively.
        float t = _random.NextInt64(0, (1 << 24) + 1) / (float)(1 << 24);
        return min + (max - min) * t;
    }

    public int Range(int min, int max) => max <= min ? min : _random.Next(min, max);

    public Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
            if (v.LengthSquared() <= 1f) return v;
        }
    }

    public Vector2 InsideUnitCircle()
    {
        while (true)
        {
            var v = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
            if (v.LengthSquared() <= 1f) return v;
        }
    }

    public Color ColorHsv(float hMin, float hMax, float sMin, float sMax, float vMin, float vMax) =>
        Color.FromHsv(Range(hMin, hMax), Range(sMin, sMax), Range(vMin, vMax));
}
