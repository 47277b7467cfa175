/*
 * Keeps its keys in an array sorted by time, an order the constructor and AddKey restore and
 * Evaluate needs to find the segment around a time. AddKey builds a new array, so a list taken
 * earlier from Keys lacks the added key.
 */
namespace Emberhop.Engine;

/// <summary>
/// A keyframed curve, cubic Hermite between keys, holding the first and last value outside its keys.
/// </summary>
public sealed class Curve : ICopyable
{
    private Keyframe[] _keys;

    public Curve() => _keys = [];

    public Curve(params Keyframe[] keys)
    {
        _keys = keys.ToArray();
        Array.Sort(_keys, static (a, b) => a.Time.CompareTo(b.Time));
    }

    public IReadOnlyList<Keyframe> Keys => _keys;
    public int Length => _keys.Length;

    public static Curve Linear(float t0, float v0, float t1, float v1)
    {
        // Keys at practically the same time get slope 0, avoiding a division by zero. From (0, 0)
        // to (2, 6) the slope is 3.
        float slope = MathF.Abs(t1 - t0) < 1e-12f ? 0 : (v1 - v0) / (t1 - t0);
        return new Curve(new Keyframe(t0, v0, 0, slope), new Keyframe(t1, v1, slope, 0));
    }

    public static Curve Constant(float t0, float t1, float v) => new(new Keyframe(t0, v), new Keyframe(t1, v));

    public static Curve EaseInOut(float t0, float v0, float t1, float v1) => new(new Keyframe(t0, v0), new Keyframe(t1, v1));

    public void AddKey(Keyframe key)
    {
        _keys = [.. _keys, key];
        Array.Sort(_keys, static (a, b) => a.Time.CompareTo(b.Time));
    }

    public float Evaluate(float time)
    {
        var keys = _keys;
        if (keys.Length == 0) return 0f;
        if (time <= keys[0].Time || keys.Length == 1) return keys[0].Value;
        if (time >= keys[^1].Time) return keys[^1].Value;
        // Time now lies strictly between the first and last keys, so the scan stops inside the
        // array.
        int hi = 1;
        while (keys[hi].Time < time) hi++;
        var a = keys[hi - 1];
        var b = keys[hi];
        float dt = b.Time - a.Time;
        if (dt <= 0f) return b.Value;
        float t = (time - a.Time) / dt;
        float t2 = t * t, t3 = t2 * t;
        float h00 = 2 * t3 - 3 * t2 + 1, h10 = t3 - 2 * t2 + t, h01 = -2 * t3 + 3 * t2, h11 = t3 - t2;
        // Tangents are slopes per unit of time; dt scales them to the segment's 0 to 1 range.
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }

    public object CopyWith(Func<EngineObject, EngineObject> remap) => new Curve(_keys);
}
