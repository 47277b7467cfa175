/*
 * Generates positions, normals and triangle indices in code for the built-in shapes, centred on
 * the origin. Build picks a shape method, which fills a Builder of its own and returns the arrays
 * through Done, so calls share no state. The shape methods supply normals and corner positions,
 * and Builder.Tri works out each triangle's winding from those normals. Where a shape has a hard
 * edge, as between cube faces or at a cylinder's rim, vertices are repeated with different
 * normals.
 */
using System.Numerics;

namespace Emberhop.Engine.Rendering;

/// <summary>
/// Builds the built-in meshes. Triangles wind clockwise seen from outside in the engine's left-handed
/// frame, which is counter-clockwise once the backend mirrors z.
/// </summary>
public static class PrimitiveMeshes
{
    /// <summary>
    /// Integer halving gives the ring count, which Capsule then makes even: 24 segments give 12
    /// rings, while 10 give 5 and end as 6.
    /// </summary>
    public static MeshData Build(PrimitiveType type, int segments = 24) => Build(type, segments, segments / 2);

    /// <summary>
    /// A built-in mesh with <paramref name="segments"/> around its axis and, for the sphere and the capsule,
    /// <paramref name="rings"/> from pole to pole (made even, at least 2).
    /// </summary>
    public static MeshData Build(PrimitiveType type, int segments, int rings) => type switch
    {
        PrimitiveType.Cube => Cube(),
        PrimitiveType.Sphere => Capsule(0.5f, 0f, segments, rings),
        PrimitiveType.Capsule => Capsule(0.5f, 1f, segments, rings),
        PrimitiveType.Cylinder => Cylinder(0.5f, 2f, segments),
        PrimitiveType.Plane => Plane(10f),
        PrimitiveType.Quad => Quad(),
        _ => throw new ArgumentOutOfRangeException(nameof(type)),
    };

    private sealed class Builder
    {
        public readonly List<Vector3> P = new();
        public readonly List<Vector3> N = new();
        public readonly List<int> I = new();

        public int Vertex(Vector3 p, Vector3 n) { P.Add(p); N.Add(n); return P.Count - 1; }

        // Adds a triangle wound clockwise as seen from the side its normals point to.
        public void Tri(int a, int b, int c)
        {
            // A cross product on the same side as the summed normals means the order is reversed,
            // so b and c swap. With a = (0,0,0), b = (1,0,0), c = (0,0,1) and normals up, it is
            // (0,-1,0) and the order stays.
            var face = Vector3.Cross(P[b] - P[a], P[c] - P[a]);
            if (Vector3.Dot(face, N[a] + N[b] + N[c]) > 0) (b, c) = (c, b);
            I.Add(a); I.Add(b); I.Add(c);
        }

        /// <summary>
        /// The corners must follow the outline, in either direction, because the two triangles
        /// share the diagonal from a to c.
        /// </summary>
        public void QuadFace(int a, int b, int c, int d) { Tri(a, b, c); Tri(a, c, d); }
        public MeshData Done() => new(P.ToArray(), N.ToArray(), I.ToArray());
    }

    private static MeshData Cube()
    {
        var b = new Builder();
        Span<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            // u must not be parallel to n, or v would be zero and the face would collapse to a
            // line.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            var c = n * 0.5f;
            int i0 = b.Vertex(c + (-u - v) * 0.5f, n), i1 = b.Vertex(c + (u - v) * 0.5f, n);
            int i2 = b.Vertex(c + (u + v) * 0.5f, n), i3 = b.Vertex(c + (-u + v) * 0.5f, n);
            b.QuadFace(i0, i1, i2, i3);
        }
        return b.Done();
    }

    // A sphere of radius r split at the equator and pulled apart by the straight length.
    private static MeshData Capsule(float r, float straight, int segments, int rings)
    {
        var b = new Builder();
        // An even count puts one ring exactly on the equator, where the halves part: 5 becomes 6,
        // and 0 or 1 becomes 2.
        rings = Math.Max(2, rings + rings % 2);
        var rows = new List<int>();
        for (int ring = 0; ring <= rings; ring++)
        {
            float theta = MathF.PI * ring / rings;
            float y = MathF.Cos(theta), s = MathF.Sin(theta);
            // With r = 0.5 and straight = 1, the poles land at y = 1 and y = -1, for a total
            // height of 2.
            float offset = ring < rings / 2 ? straight / 2 : ring > rings / 2 ? -straight / 2 : 0;
            int start = b.P.Count;
            // The last vertex repeats the first position after a full turn, so seg + 1 needs no
            // wrap when rows are joined.
            for (int seg = 0; seg <= segments; seg++)
            {
                float phi = MathF.Tau * seg / segments;
                var n = new Vector3(s * MathF.Cos(phi), y, s * MathF.Sin(phi));
                b.Vertex(n * r + new Vector3(0, offset, 0), n);
            }
            rows.Add(start);
            if (ring == rings / 2 && straight > 0)
            {
                // The equator twice: the end of the top cap, then the start of the bottom one.
                start = b.P.Count;
                for (int seg = 0; seg <= segments; seg++)
                {
                    float phi = MathF.Tau * seg / segments;
                    var n = new Vector3(MathF.Cos(phi), 0, MathF.Sin(phi));
                    b.Vertex(n * r + new Vector3(0, straight / 2, 0), n);
                }
                // Listing the upper rim and then the lower one makes the joining loop build the
                // straight wall as one more band.
                rows[^1] = start;
                int lower = b.P.Count;
                for (int seg = 0; seg <= segments; seg++)
                {
                    float phi = MathF.Tau * seg / segments;
                    var n = new Vector3(MathF.Cos(phi), 0, MathF.Sin(phi));
                    b.Vertex(n * r - new Vector3(0, straight / 2, 0), n);
                }
                rows.Add(lower);
            }
        }
        for (int k = 0; k + 1 < rows.Count; k++)
            for (int seg = 0; seg < segments; seg++)
            {
                int a = rows[k] + seg, c = rows[k + 1] + seg;
                // In the first band a and a + 1 both sit on the pole, and in the last band c and c
                // + 1 do, so the triangle without area is skipped.
                if (k > 0) b.Tri(a, a + 1, c + 1);
                if (k + 2 < rows.Count) b.Tri(a, c + 1, c);
            }
        return b.Done();
    }

    private static MeshData Cylinder(float r, float h, int segments)
    {
        var b = new Builder();
        float top = h / 2;
        for (int seg = 0; seg < segments; seg++)
        {
            float p0 = MathF.Tau * seg / segments, p1 = MathF.Tau * (seg + 1) / segments;
            // Normals are taken at the segment's two edges, not its middle, so neighbouring
            // segments agree there and the wall shades as round.
            var n0 = new Vector3(MathF.Cos(p0), 0, MathF.Sin(p0));
            var n1 = new Vector3(MathF.Cos(p1), 0, MathF.Sin(p1));
            int a = b.Vertex(n0 * r + new Vector3(0, top, 0), n0), c = b.Vertex(n1 * r + new Vector3(0, top, 0), n1);
            int d = b.Vertex(n1 * r - new Vector3(0, top, 0), n1), e = b.Vertex(n0 * r - new Vector3(0, top, 0), n0);
            b.QuadFace(a, c, d, e);
        }
        // The caps need their own rim vertices, since their normals point along y and the wall's
        // point outward.
        foreach (float sign in (ReadOnlySpan<float>)[1f, -1f])
        {
            var n = new Vector3(0, sign, 0);
            int centre = b.Vertex(new Vector3(0, top * sign, 0), n);
            for (int seg = 0; seg < segments; seg++)
            {
                float p0 = MathF.Tau * seg / segments, p1 = MathF.Tau * (seg + 1) / segments;
                int a = b.Vertex(new Vector3(MathF.Cos(p0) * r, top * sign, MathF.Sin(p0) * r), n);
                int c = b.Vertex(new Vector3(MathF.Cos(p1) * r, top * sign, MathF.Sin(p1) * r), n);
                b.Tri(centre, a, c);
            }
        }
        return b.Done();
    }

    /// <summary>
    /// One quad at y = 0 facing up; size 10 puts the corners at ±5.
    /// </summary>
    private static MeshData Plane(float size)
    {
        var b = new Builder();
        float h = size / 2;
        var n = Vector3.UnitY;
        b.QuadFace(b.Vertex(new(-h, 0, -h), n), b.Vertex(new(h, 0, -h), n), b.Vertex(new(h, 0, h), n), b.Vertex(new(-h, 0, h), n));
        return b.Done();
    }

    /// <summary>
    /// A unit square in the xy plane whose front faces negative z.
    /// </summary>
    private static MeshData Quad()
    {
        var b = new Builder();
        var n = -Vector3.UnitZ;
        b.QuadFace(b.Vertex(new(-0.5f, -0.5f, 0), n), b.Vertex(new(0.5f, -0.5f, 0), n), b.Vertex(new(0.5f, 0.5f, 0), n), b.Vertex(new(-0.5f, 0.5f, 0), n));
        return b.Done();
    }
}
