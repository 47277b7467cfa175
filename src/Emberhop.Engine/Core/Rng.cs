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
