using System.Numerics;

using Emberhop.Engine;
using Emberhop.Engine.Physics;

/// <summary>Small helpers over vectors and transforms. Angles are in degrees.</summary>
public static class VectorExtensions
{
    private const float DegToRad = 0.017453292f;
    private const float SnapRayLength = 100f;

    public static Vector3 SetX(this Vector3 vec, float x) => new(x, vec.Y, vec.Z);
    public static Vector3 SetY(this Vector3 vec, float y) => new(vec.X, y, vec.Z);
    public static Vector3 SetZ(this Vector3 vec, float z) => new(vec.X, vec.Y, z);

    public static Vector2 SetX(this Vector2 vec, float x) => new(x, vec.Y);
    public static Vector2 SetY(this Vector2 vec, float y) => new(vec.X, y);

    public static Vector3 AddToX(this Vector3 vec, float x) => new(vec.X + x, vec.Y, vec.Z);
    public static Vector3 AddToY(this Vector3 vec, float y) => new(vec.X, vec.Y + y, vec.Z);
    public static Vector3 AddToZ(this Vector3 vec, float z) => new(vec.X, vec.Y, vec.Z + z);

    /// <summary>(x, y); z is dropped.</summary>
    public static Vector2 ToVector2(this Vector3 vec) => new(vec.X, vec.Y);

    /// <summary>A uniform random float from x to y, both ends included.</summary>
    public static float GetRandomInRange(this Vector2 vec) => Rng.Range(vec.X, vec.Y);

    /// <summary>A uniform random integer from x to y, both ends included.</summary>
    public static int GetRandomInRange(this Vector2Int vec) => Rng.Range(vec.X, vec.Y + 1);

    /// <summary>The vector with its component along <paramref name="normal"/> removed; the normal is used as given, not normalised.</summary>
    public static Vector3 Project(this Vector3 vec, Vector3 normal) => vec + -normal * Vector3.Dot(normal, vec);

    /// <summary>Counter-clockwise rotation by <paramref name="angle"/> degrees.</summary>
    public static Vector2 Rotate(this Vector2 vec, float angle)
    {
        float r = angle * DegToRad;
        float cos = MathF.Cos(r), sin = MathF.Sin(r);
        return new Vector2(cos * vec.X - sin * vec.Y, cos * vec.Y + sin * vec.X);
    }

    /// <summary>(x, 0, z).</summary>
    public static Vector3 Flatten(this Vector3 vec) => new(vec.X, 0f, vec.Z);

    /// <summary>
    /// Drops the point onto the ground below it: a ray from <paramref name="verticalOffset"/> units above
    /// the point straight down, at most 100 units, against the layers set in the mask
    /// <paramref name="layer"/>. The hit point, or the point unchanged when nothing is hit.
    /// </summary>
    public static Vector3 SnapToLayer(this Vector3 vec, float verticalOffset, int layer)
    {
        var origin = new Vector3(vec.X, vec.Y + verticalOffset, vec.Z);
        return Physics.Raycast(origin, -Vector3.UnitY, out var hit, SnapRayLength, layer, QueryTriggers.Default) ? hit.Point : vec;
    }

    /// <summary>The same on an optional point; an empty point stays empty (there is nothing to snap).</summary>
    public static Vector3? SnapToLayer(this Vector3? vec, float verticalOffset, int layer) =>
        vec is { } v ? v.SnapToLayer(verticalOffset, layer) : null;

    /// <summary>
    /// Replaces the given Euler components of the transform's rotation; with <paramref name="lerp"/> it
    /// turns that fraction of the way there along the shorter way.
    /// </summary>
    public static void SetEulerAngles(this Transform transform, float? x = null, float? y = null, float? z = null, float? lerp = null)
    {
        var a = transform.EulerAngles;
        var b = new Vector3(x ?? a.X, y ?? a.Y, z ?? a.Z);
        transform.EulerAngles = lerp is { } t ? EulerLerp(a, b, t) : b;
    }

    /// <summary>Per-component angle interpolation along the shorter way; <paramref name="t"/> is clamped to [0, 1].</summary>
    public static Vector3 EulerLerp(this Vector3 a, Vector3 b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Vector3(LerpAngle(a.X, b.X, t), LerpAngle(a.Y, b.Y, t), LerpAngle(a.Z, b.Z, t));
    }

    private static float LerpAngle(float a, float b, float t)
    {
        float d = b - a;
        d -= MathF.Floor(d / 360f) * 360f;
        if (d > 180f) d -= 360f;
        return a + d * t;
    }

    /// <summary>Each component clamped between the matching components of <paramref name="min"/> and <paramref name="max"/>.</summary>
    public static Vector3 Clamp(this Vector3 vec, Vector3 min, Vector3 max) =>
        new(ClampOne(vec.X, min.X, max.X), ClampOne(vec.Y, min.Y, max.Y), ClampOne(vec.Z, min.Z, max.Z));

    // Unlike Math.Clamp this does not throw when min > max: min wins below, max above.
    private static float ClampOne(float v, float min, float max) => v < min ? min : v > max ? max : v;
}
