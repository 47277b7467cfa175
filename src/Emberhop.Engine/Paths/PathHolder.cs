using System.Numerics;

namespace Emberhop.Engine.Paths;

/// <summary>
/// Holds the latest path of an object in world space and tells listeners when it changes.
/// Code hands it world points (<see cref="SetPoints"/>, reusing storage, so rebuilding every frame
/// allocates nothing); a scene can author <see cref="LocalPoints"/> in the object's own space instead,
/// for a river, which then follow the object when it moves.
/// </summary>
public sealed class PathHolder : Behaviour
{
    /// <summary>Anchors in the object's local space; empty when code supplies the path.</summary>
    private Vector3[] _localPoints = [];
    /// <summary>Greatest distance between sampled vertices, in world units.</summary>
    private float _spacing = VertexPath.DefaultSpacing;

    /// <summary>Anchors in the object's local space; empty when code supplies the path.</summary>
    public Vector3[] LocalPoints
    {
        get => _localPoints;
        set
        {
            _localPoints = value ?? [];
            if (_created && _localPoints.Length > 0) RebuildFromLocalPoints();
        }
    }

    /// <summary>Greatest distance between sampled vertices, in world units.</summary>
    public float Spacing { get => _spacing; set => _spacing = value; }

    private readonly BezierPath _bezier = new();
    private readonly VertexPath _path = new();
    private Vector3[] _worldScratch = [];
    private int _builtVersion = -1;

    /// <summary>The sampled path, in world space. Empty (length 0) until a path is set.</summary>
    public VertexPath Path => _path;

    /// <summary>The Bezier path behind <see cref="Path"/>.</summary>
    public BezierPath Bezier => _bezier;

    /// <summary>Raised after every new path.</summary>
    public event Action<PathHolder>? PathChanged;

    /// <summary>Builds a path through <paramref name="worldPoints"/>; fewer than two points is an error and keeps the old path.</summary>
    public void SetPoints(ReadOnlySpan<Vector3> worldPoints)
    {
        if (worldPoints.Length < 2)
        {
            Log.Error($"{Name}: a path needs at least two points, got {worldPoints.Length}", this);
            return;
        }
        _bezier.SetPoints(worldPoints);
        _path.Build(_bezier, _spacing);
        PathChanged?.Invoke(this);
    }

    /// <summary>Takes over the anchors of <paramref name="path"/> (world space); the path object itself is not kept.</summary>
    public void SetPath(BezierPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        SetPoints(path.Anchors);
    }

    /// <summary>Rebuilds the path from <see cref="LocalPoints"/> at the object's present placement.</summary>
    public void RebuildFromLocalPoints()
    {
        var points = _localPoints ?? [];
        if (_worldScratch.Length < points.Length) _worldScratch = new Vector3[points.Length];
        var m = Transform.LocalToWorld;
        for (int i = 0; i < points.Length; i++) _worldScratch[i] = Vector3.Transform(points[i], m);
        _builtVersion = Transform.Version;
        SetPoints(_worldScratch.AsSpan(0, points.Length));
    }

    protected override void OnCreate()
    {
        if (_localPoints is { Length: > 0 }) RebuildFromLocalPoints();
    }

    protected override void OnLateUpdate()
    {
        if (_localPoints is { Length: > 0 } && Transform.Version != _builtVersion) RebuildFromLocalPoints();
    }
}
