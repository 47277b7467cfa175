using System.Numerics;

namespace Emberhop.Engine.Tweening;

/// <summary>The shapes of punches and shakes.</summary>
internal static class Shake
{
    /// <summary>
    /// Punch offset factor at progress <paramref name="t"/>: <paramref name="vibrato"/> swings that die
    /// out linearly, 0 at both ends. Swings past the start are scaled by <paramref name="elasticity"/>.
    /// </summary>
    public static float PunchWave(float t, int vibrato, float elasticity)
    {
        if (t <= 0f || t >= 1f) return 0f;
        float s = MathF.Sin(t * Math.Max(1, vibrato) * MathF.PI);
        if (s < 0f) s *= Math.Clamp(elasticity, 0f, 1f);
        return s * (1f - t);
    }

    /// <summary>
    /// Shake offset at progress <paramref name="t"/>: a path through <c>Vibrato</c> random points,
    /// starting and ending at zero. Segments are generated as the tween passes them; progress that
    /// falls back (a new round of a looping shake) starts a fresh run of points from zero.
    /// </summary>
    public static Vector3 Offset(TweenRecord r, float t)
    {
        int segments = Math.Max(1, r.Vibrato) + 1;
        float pos = Math.Clamp(t, 0f, 1f) * segments;
        int segment = Math.Min((int)pos, segments - 1);
        if (segment < r.Segment)
        {
            r.Segment = 0;
            r.LastDirection = Vector3.Zero;
            r.SegmentFrom = Vector3.Zero;
            r.SegmentTo = Point(r, 1);
        }
        while (r.Segment < segment)
        {
            r.Segment++;
            r.SegmentFrom = r.SegmentTo;
            r.SegmentTo = Point(r, r.Segment + 1);
        }
        return Vector3.Lerp(r.SegmentFrom, r.SegmentTo, Math.Clamp(pos - segment, 0f, 1f));
    }

    /// <summary>Shake point <paramref name="k"/> (1-based); the last is zero.</summary>
    public static Vector3 Point(TweenRecord r, int k)
    {
        int points = Math.Max(1, r.Vibrato);
        if (k > points) return Vector3.Zero;
        Vector3 dir;
        if (r.LastDirection == Vector3.Zero) dir = RandomUnit(ref r.RandomState);
        else
        {
            // Swing back roughly opposite to the last point; randomness widens the cone in degrees.
            var back = -r.LastDirection;
            var q = RandomUnit(ref r.RandomState);
            q -= back * Vector3.Dot(q, back);
            if (q.LengthSquared() < 1e-8f) q = MathF.Abs(back.Y) < 0.9f ? Vector3.Cross(back, Vector3.UnitY) : Vector3.Cross(back, Vector3.UnitX);
            q = Vector3.Normalize(q);
            float angle = (Next(ref r.RandomState) * 2f - 1f) * Math.Clamp(r.Randomness, 0f, 180f) * (MathF.PI / 180f);
            dir = Vector3.Normalize(back * MathF.Cos(angle) + q * MathF.Sin(angle));
        }
        r.LastDirection = dir;
        float magnitude = r.FadeOut ? 1f - (k - 1) / (float)points : 1f;
        return dir * r.Amount * magnitude;
    }

    private static Vector3 RandomUnit(ref uint state)
    {
        for (int i = 0; i < 8; i++)
        {
            var v = new Vector3(Next(ref state) * 2f - 1f, Next(ref state) * 2f - 1f, Next(ref state) * 2f - 1f);
            float l = v.LengthSquared();
            if (l > 1e-4f && l <= 1f) return v / MathF.Sqrt(l);
        }
        return Vector3.UnitY;
    }

    /// <summary>xorshift32 in 0..1; per tween, so shakes repeat under a fixed seed whatever else draws numbers.</summary>
    private static float Next(ref uint state)
    {
        uint x = state == 0 ? 0x9E3779B9u : state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        state = x;
        return (x >> 8) * (1f / 16777216f);
    }
}
