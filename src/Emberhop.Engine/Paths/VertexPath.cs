using System.Numerics;

namespace Emberhop.Engine.Paths;

/// <summary>
/// A <see cref="BezierPath"/> sampled into a polyline with the distance along it at every vertex:
/// the form the game moves things along. Queries take a distance in world units and an
/// <see cref="EndOfPath"/> rule for distances past either end. <see cref="Build"/> reuses storage.
/// </summary>
public sealed class VertexPath
{
    /// <summary>Default greatest distance between vertices, in world units.</summary>
    public const float DefaultSpacing = 0.1f;
    private const int MinSamplesPerSegment = 8;
    private const int MaxSamplesPerSegment = 256;

    /// <summary>
    /// Most vertices a path is sampled into beyond its anchors: past it segments get fewer samples (at
    /// least one each, since every anchor stays a vertex), so a long path from content stays affordable.
    /// </summary>
    public const int MaxVertices = 1 << 16;

    private Vector3[] _points = [];
    private Vector3[] _tangents = [];
    private float[] _distances = [];
    private int _count;

    /// <summary>Up direction used for rotations along the path.</summary>
    public Vector3 Up { get; set; } = Vector3.UnitY;

    /// <summary>Total length in world units.</summary>
    public float Length { get; private set; }

    public int VertexCount => _count;
    public ReadOnlySpan<Vector3> Vertices => _points.AsSpan(0, _count);
    /// <summary>Unit direction of travel at each vertex.</summary>
    public ReadOnlySpan<Vector3> Tangents => _tangents.AsSpan(0, _count);
    /// <summary>Distance from the start at each vertex.</summary>
    public ReadOnlySpan<float> Distances => _distances.AsSpan(0, _count);

    /// <summary>Samples <paramref name="path"/>; every anchor becomes a vertex, and vertices are at most about <paramref name="spacing"/> apart.</summary>
    public void Build(BezierPath path, float spacing = DefaultSpacing)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!(spacing > 0f)) spacing = DefaultSpacing;
        _count = 0;
        Length = 0f;
        if (path.AnchorCount == 1)
        {
            Ensure(1);
            _points[0] = path.Anchors[0];
            _tangents[0] = Vector3.UnitZ;
            _distances[0] = 0f;
            _count = 1;
            return;
        }
        int segments = path.SegmentCount;
        if (segments == 0) return;

        int cap = Math.Clamp(MaxVertices / segments, 1, MaxSamplesPerSegment);
        int total = 1;
        for (int s = 0; s < segments; s++) total += Samples(path, s, spacing, cap);
        Ensure(total);

        _points[0] = path.Anchors[0];
        _tangents[0] = Direction(path, 0, 0f);
        _distances[0] = 0f;
        int n = 1;
        float length = 0f;
        for (int s = 0; s < segments; s++)
        {
            int samples = Samples(path, s, spacing, cap);
            for (int k = 1; k <= samples; k++)
            {
                float t = k / (float)samples;
                // The anchor itself, not the evaluated end, so the path passes its points exactly.
                var p = k == samples ? path.Anchors[s + 1] : path.Evaluate(s, t);
                length += Vector3.Distance(_points[n - 1], p);
                _points[n] = p;
                _tangents[n] = Direction(path, s, t);
                _distances[n] = length;
                n++;
            }
        }
        _count = n;
        Length = length;
    }

    /// <summary>The point at <paramref name="distance"/> along the path.</summary>
    public Vector3 GetPointAtDistance(float distance, EndOfPath end = EndOfPath.Loop)
    {
        if (_count == 0) return Vector3.Zero;
        if (_count == 1 || Length <= 0f) return _points[0];
        float d = Map(distance, end, out _);
        int i = Find(d, out float f);
        return Vector3.Lerp(_points[i], _points[i + 1], f);
    }

    /// <summary>The unit direction of travel at <paramref name="distance"/>.</summary>
    public Vector3 GetDirectionAtDistance(float distance, EndOfPath end = EndOfPath.Loop)
    {
        if (_count == 0) return Vector3.UnitZ;
        if (_count == 1 || Length <= 0f) return _tangents[0];
        float d = Map(distance, end, out bool backwards);
        int i = Find(d, out float f);
        var dir = Vector3.Lerp(_tangents[i], _tangents[i + 1], f);
        dir = dir.LengthSquared() > 1e-12f ? Vector3.Normalize(dir) : _tangents[i];
        return backwards ? -dir : dir;
    }

    /// <summary>The rotation whose forward axis is the direction of travel, upright about <see cref="Up"/>.</summary>
    public Quaternion GetRotationAtDistance(float distance, EndOfPath end = EndOfPath.Loop) =>
        MathX.LookRotation(GetDirectionAtDistance(distance, end), Up);

    /// <summary>The vertices as a new array (for tools; allocates).</summary>
    public Vector3[] ToArray() => Vertices.ToArray();

    private float Map(float distance, EndOfPath end, out bool backwards)
    {
        backwards = false;
        float l = Length;
        if (!float.IsFinite(distance)) distance = 0f;
        switch (end)
        {
            case EndOfPath.Stop:
                return Math.Clamp(distance, 0f, l);
            case EndOfPath.Reverse:
            {
                float m = distance % (2f * l);
                if (m < 0f) m += 2f * l;
                if (m > l) { backwards = true; return 2f * l - m; }
                return m;
            }
            default:
            {
                float m = distance % l;
                if (m < 0f) m += l;
                return m;
            }
        }
    }

    /// <summary>Index of the vertex at or before <paramref name="d"/>, and the fraction to the next.</summary>
    private int Find(float d, out float fraction)
    {
        int lo = 0, hi = _count - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (_distances[mid] <= d) lo = mid;
            else hi = mid;
        }
        float span = _distances[lo + 1] - _distances[lo];
        fraction = span > 0f ? Math.Clamp((d - _distances[lo]) / span, 0f, 1f) : 0f;
        return lo;
    }

    private static int Samples(BezierPath path, int segment, float spacing, int cap)
    {
        float estimate = path.ControlLength(segment) / spacing;
        int samples = estimate >= MaxSamplesPerSegment ? MaxSamplesPerSegment : Math.Max(MinSamplesPerSegment, (int)MathF.Ceiling(estimate));
        return Math.Min(samples, cap);
    }

    private static Vector3 Direction(BezierPath path, int segment, float t)
    {
        var d = path.Derivative(segment, t);
        if (d.LengthSquared() > 1e-12f) return Vector3.Normalize(d);
        var chord = path.Anchors[segment + 1] - path.Anchors[segment];
        return chord.LengthSquared() > 1e-12f ? Vector3.Normalize(chord) : Vector3.UnitZ;
    }

    private void Ensure(int n)
    {
        if (_points.Length >= n) return;
        int size = Math.Max(n, _points.Length * 2);
        _points = new Vector3[size];
        _tangents = new Vector3[size];
        _distances = new float[size];
    }
}
