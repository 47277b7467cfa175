using System.Numerics;

namespace Emberhop.Engine;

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
