using System.Numerics;

using Emberhop.Engine.Rendering;

namespace Emberhop.Engine.Paths;

/// <summary>
/// A flat strip of <c>_roadWidth</c> world units along the path of a <see cref="PathHolder"/>
/// (the one on the same object unless set), rebuilt whenever the path changes. Triangles wind
/// clockwise seen from above; the renderer draws custom meshes from both sides.
/// </summary>
public sealed class RoadMesh : Behaviour, ICustomMesh
{
    public PathHolder? _pathHolder;
    /// <summary>Width of the strip in world units.</summary>
    public float _roadWidth = 1f;
    public Color _color = new(0.25f, 0.55f, 0.85f, 1f);
    /// <summary>Lift above the path in world units, to keep the strip off a surface it lies on.</summary>
    public float _heightOffset = 0.02f;

    private Vector3[] _vertices = [];
    private int[] _triangles = [];
    private int _vertexCount;
    private int _indexCount;
    private PathHolder? _subscribed;
    private readonly Action<PathHolder> _onPathChanged;

    public RoadMesh() => _onPathChanged = _ => Rebuild();

    /// <summary>Width of the strip in world units.</summary>
    public float RoadWidth
    {
        get => _roadWidth;
        set { _roadWidth = value; Rebuild(); }
    }

    public bool Visible => IsActiveAndEnabled && _indexCount > 0;
    public Color MeshColor => _color;
    public ReadOnlySpan<Vector3> Vertices => _vertices.AsSpan(0, _vertexCount);
    public ReadOnlySpan<int> Triangles => _triangles.AsSpan(0, _indexCount);

    /// <summary>Builds the strip from the holder's present path.</summary>
    public void Rebuild()
    {
        _vertexCount = _indexCount = 0;
        var holder = _pathHolder;
        if (!holder.IsAlive()) return;
        var path = holder.Path;
        int n = path.VertexCount;
        if (n < 2) return;
        if (_vertices.Length < n * 2) _vertices = new Vector3[n * 2];
        if (_triangles.Length < (n - 1) * 6) _triangles = new int[(n - 1) * 6];

        var points = path.Vertices;
        var tangents = path.Tangents;
        float half = _roadWidth * 0.5f;
        var lift = new Vector3(0f, _heightOffset, 0f);
        var lastSide = Vector3.UnitX;
        for (int i = 0; i < n; i++)
        {
            var side = Vector3.Cross(path.Up, tangents[i]);
            side = side.LengthSquared() > 1e-10f ? Vector3.Normalize(side) : lastSide;
            lastSide = side;
            _vertices[2 * i] = points[i] - side * half + lift;
            _vertices[2 * i + 1] = points[i] + side * half + lift;
        }
        int k = 0;
        for (int i = 0; i < n - 1; i++)
        {
            int l0 = 2 * i, r0 = l0 + 1, l1 = l0 + 2, r1 = l0 + 3;
            _triangles[k++] = l0; _triangles[k++] = l1; _triangles[k++] = r0;
            _triangles[k++] = r0; _triangles[k++] = l1; _triangles[k++] = r1;
        }
        _vertexCount = n * 2;
        _indexCount = k;
    }

    protected override void OnCreate()
    {
        if (!_pathHolder.IsAlive()) _pathHolder = GetComponent<PathHolder>();
        if (_pathHolder.IsAlive())
        {
            _subscribed = _pathHolder;
            _pathHolder.PathChanged += _onPathChanged;
        }
        Rebuild();
    }

    protected override void OnDestroy()
    {
        if (_subscribed is not null) _subscribed.PathChanged -= _onPathChanged;
        _subscribed = null;
    }
}
