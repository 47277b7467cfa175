using System.Numerics;

namespace Emberhop.Engine.Paths;

/// <summary>
/// An open cubic Bezier path through a list of anchor points, with control handles placed
/// automatically: at an inner anchor both handles lie on the line bisecting the turn, each half as
/// long as the neighbouring segment, so the path passes every anchor smoothly; the end handles point
/// halfway towards the next handle. <see cref="SetPoints"/> rebuilds in place, reusing storage.
/// </summary>
public sealed class BezierPath
{
    /// <summary>Handle length as a share of the neighbouring segment's length.</summary>
    public const float HandleScale = 0.5f;

    private Vector3[] _anchors = [];
    // Per segment i: controls[2i] leaves anchor i, controls[2i+1] enters anchor i+1.
    private Vector3[] _controls = [];
    private int _count;

    public BezierPath() { }

    public BezierPath(ReadOnlySpan<Vector3> points) => SetPoints(points);

    public int AnchorCount => _count;
    public int SegmentCount => Math.Max(0, _count - 1);
    public ReadOnlySpan<Vector3> Anchors => _anchors.AsSpan(0, _count);

    /// <summary>The two handles of every segment in order (leaving its start, entering its end).</summary>
    public ReadOnlySpan<Vector3> Handles => _controls.AsSpan(0, SegmentCount * 2);

    /// <summary>Replaces the anchors and recomputes the handles. Fewer than two points gives a path with no segments.</summary>
    public void SetPoints(ReadOnlySpan<Vector3> points)
    {
        _count = points.Length;
        if (_anchors.Length < _count) _anchors = new Vector3[Math.Max(_count, 4)];
        points.CopyTo(_anchors);
        int handles = SegmentCount * 2;
        if (_controls.Length < handles) _controls = new Vector3[Math.Max(handles, 4)];
        if (_count < 2) return;

        for (int i = 1; i < _count - 1; i++)
        {
            var p = _anchors[i];
            var toPrev = _anchors[i - 1] - p;
            var toNext = _anchors[i + 1] - p;
            float dPrev = toPrev.Length(), dNext = toNext.Length();
            var dir = Vector3.Zero;
            if (dPrev > 1e-6f) dir -= toPrev / dPrev;
            if (dNext > 1e-6f) dir += toNext / dNext;
            if (dir.LengthSquared() < 1e-12f)
            {
                // A full turn back: fall back on the chord so the handles stay usable.
                dir = dNext > 1e-6f ? toNext / dNext : Vector3.Zero;
            }
            else dir = Vector3.Normalize(dir);
            _controls[2 * (i - 1) + 1] = p - dir * dPrev * HandleScale;
            _controls[2 * i] = p + dir * dNext * HandleScale;
        }

        int last = _count - 1;
        if (_count == 2)
        {
            // One segment: a straight line with handles at its thirds.
            var a = _anchors[0];
            var b = _anchors[1];
            _controls[0] = Vector3.Lerp(a, b, 1f / 3f);
            _controls[1] = Vector3.Lerp(a, b, 2f / 3f);
            return;
        }
        _controls[0] = _anchors[0] + (_controls[1] - _anchors[0]) * 0.5f;
        _controls[2 * (last - 1) + 1] = _anchors[last] + (_controls[2 * (last - 1)] - _anchors[last]) * 0.5f;
    }

    /// <summary>Point on segment <paramref name="segment"/> at parameter <paramref name="t"/> (0..1).</summary>
    public Vector3 Evaluate(int segment, float t)
    {
        var (a, b, c, d) = Segment(segment);
        float u = 1f - t;
        return u * u * u * a + 3f * u * u * t * b + 3f * u * t * t * c + t * t * t * d;
    }

    /// <summary>Derivative with respect to the parameter (not normalised).</summary>
    public Vector3 Derivative(int segment, float t)
    {
        var (a, b, c, d) = Segment(segment);
        float u = 1f - t;
        return 3f * u * u * (b - a) + 6f * u * t * (c - b) + 3f * t * t * (d - c);
    }

    /// <summary>Length of the control polygon of a segment: an upper bound of its arc length.</summary>
    public float ControlLength(int segment)
    {
        var (a, b, c, d) = Segment(segment);
        return Vector3.Distance(a, b) + Vector3.Distance(b, c) + Vector3.Distance(c, d);
    }

    private (Vector3, Vector3, Vector3, Vector3) Segment(int i)
    {
        if ((uint)i >= (uint)SegmentCount) throw new ArgumentOutOfRangeException(nameof(i));
        return (_anchors[i], _controls[2 * i], _controls[2 * i + 1], _anchors[i + 1]);
    }
}
