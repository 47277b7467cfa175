using System.Numerics;

namespace Emberhop.Engine.Rendering;

/// <summary>
/// A polyline through world-space points, drawn as a flat ribbon facing the camera. The point storage
/// grows as needed and is reused, so rebuilding a line every frame allocates nothing.
/// </summary>
public sealed class LineRenderer : Renderer
{
    private Vector3[] _positions = new Vector3[16];
    private int _count;

    /// <summary>Width in world units at the first and at the last point.</summary>
    public float StartWidth { get; set; } = 0.1f;
    public float EndWidth { get; set; } = 0.1f;

    public float Width
    {
        get => StartWidth;
        set { StartWidth = value; EndWidth = value; }
    }

    /// <summary>Points to start with (set in content); code uses <see cref="SetPositions"/>.</summary>
    public Vector3[] Points { get; set; } = [];

    public LineRenderer() => Lit = false;

    public int PositionCount
    {
        get => _count;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            Ensure(value);
            for (int i = _count; i < value; i++) _positions[i] = default;
            _count = value;
        }
    }

    public ReadOnlySpan<Vector3> Positions => _positions.AsSpan(0, _count);

    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        return _positions[index];
    }

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        _positions[index] = position;
    }

    /// <summary>Replaces the points with <paramref name="points"/>; the count follows.</summary>
    public void SetPositions(ReadOnlySpan<Vector3> points)
    {
        Ensure(points.Length);
        points.CopyTo(_positions);
        _count = points.Length;
    }

    public float WidthAt(float t) => StartWidth + (EndWidth - StartWidth) * Math.Clamp(t, 0f, 1f);

    private void Ensure(int n)
    {
        if (n > _positions.Length) Array.Resize(ref _positions, Math.Max(n, _positions.Length * 2));
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        if (Points.Length > 0 && _count == 0) SetPositions(Points);
    }

}
