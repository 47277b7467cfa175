using System.Numerics;

namespace Emberhop.Engine;

public sealed class RandomSource
{
    private Random _random;

    public RandomSource(int? seed = null) => _random = seed is { } s ? new Random(s) : new Random();

    // Lets a test hand in a generator that draws the extremes.
    internal RandomSource(Random random) => _random = random;

    public void Seed(int seed) => _random = new Random(seed);

    public float Range(float min, float max)
    {
        // NextInt64 over [0, 2^24] maps onto both ends inclusively.
        long k = _random.NextInt64(0, (1 << 24) + 1);
        if (k == 0) return min;
        if (k == 1 << 24) return max;
        // (max - min) is rounded, so the sum can land just past an end: keep it inside.
        float v = min + (max - min) * (k / (float)(1 << 24));
        return min <= max ? Math.Clamp(v, min, max) : Math.Clamp(v, max, min);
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
