using System.Numerics;

namespace Emberhop.Desktop;

/// <summary>
/// The six planes of a view, pointing inwards, from a projection × view matrix in raylib's form (column
/// vectors: clip = M · p). Used to leave out meshes that cannot reach the screen.
/// </summary>
public struct ViewFrustum
{
    private Vector4 _left, _right, _bottom, _top, _near, _far;

    public static ViewFrustum FromViewProjection(in Matrix4x4 m)
    {
        var r0 = new Vector4(m.M11, m.M12, m.M13, m.M14);
        var r1 = new Vector4(m.M21, m.M22, m.M23, m.M24);
        var r2 = new Vector4(m.M31, m.M32, m.M33, m.M34);
        var r3 = new Vector4(m.M41, m.M42, m.M43, m.M44);
        return new ViewFrustum
        {
            _left = Normalize(r3 + r0), _right = Normalize(r3 - r0),
            _bottom = Normalize(r3 + r1), _top = Normalize(r3 - r1),
            _near = Normalize(r3 + r2), _far = Normalize(r3 - r2),
        };
    }

    private static Vector4 Normalize(Vector4 p)
    {
        float len = new Vector3(p.X, p.Y, p.Z).Length();
        return len > 0 ? p / len : p;
    }

    /// <summary>True when the sphere lies wholly outside one of the planes.</summary>
    public readonly bool Excludes(Vector3 centre, float radius)
    {
        var c = new Vector4(centre, 1f);
        return Vector4.Dot(_left, c) < -radius || Vector4.Dot(_right, c) < -radius ||
               Vector4.Dot(_bottom, c) < -radius || Vector4.Dot(_top, c) < -radius ||
               Vector4.Dot(_near, c) < -radius || Vector4.Dot(_far, c) < -radius;
    }

    /// <summary>True when the box lies wholly outside one of the planes.</summary>
    public readonly bool Excludes(Vector3 min, Vector3 max) =>
        Outside(_left, min, max) || Outside(_right, min, max) || Outside(_bottom, min, max) ||
        Outside(_top, min, max) || Outside(_near, min, max) || Outside(_far, min, max);

    // The box corner furthest along the plane's normal: if even that is behind the plane, all are.
    private static bool Outside(Vector4 plane, Vector3 min, Vector3 max)
    {
        var far = new Vector3(plane.X >= 0 ? max.X : min.X, plane.Y >= 0 ? max.Y : min.Y, plane.Z >= 0 ? max.Z : min.Z);
        return Vector3.Dot(new Vector3(plane.X, plane.Y, plane.Z), far) + plane.W < 0;
    }

    /// <summary>
    /// Whether a mesh of bounding radius <paramref name="radius"/> about its origin, placed by a model
    /// matrix in System.Numerics form (row vectors), lies wholly outside; scale counts by its longest axis.
    /// </summary>
    public readonly bool Excludes(in Matrix4x4 model, float radius) =>
        Excludes(new Vector3(model.M41, model.M42, model.M43), radius * LongestAxis(model));

    /// <summary>The largest scale of a model matrix's three axes.</summary>
    public static float LongestAxis(in Matrix4x4 model)
    {
        float sx = new Vector3(model.M11, model.M12, model.M13).LengthSquared();
        float sy = new Vector3(model.M21, model.M22, model.M23).LengthSquared();
        float sz = new Vector3(model.M31, model.M32, model.M33).LengthSquared();
        return MathF.Sqrt(MathF.Max(sx, MathF.Max(sy, sz)));
    }
}
