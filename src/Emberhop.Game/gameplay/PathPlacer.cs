using System.Numerics;
using Emberhop.Engine;
using Emberhop.Engine.Paths;

/// <summary>
/// Lays rows of template copies along a path, one row every <c>spacing</c> world units from
/// <c>startOffset</c>, <c>Amount</c> copies a row across the road (lane −1 first, lanes spaced by the
/// road width less half a unit), each <c>offsetY</c> above the path and turned along it. The copies
/// are children of <c>holder</c>; <see cref="Generate"/> replaces the previous run's.
/// </summary>
public class PathPlacer : Behaviour
{
    /// <summary>The smallest spacing used, in world units.</summary>
    public const float minSpacing = 0.1f;

    /// <summary>Most copies one <see cref="Generate"/> lays; past it the run stops with a warning.</summary>
    public const int MaxCopies = 1_000;

    private static readonly Quaternion QuarterTurn = MathX.FromEuler(0f, 90f, 0f);

    protected internal PathHolder? _pathHolder;
    /// <summary>Supplies the road width; required once a row is laid.</summary>
    protected internal RoadMesh? _roadMesh;
    public SceneObject? template;
    public SceneObject? holder;
    public float spacing = 3f;
    public float offsetY = 1f;
    public float startOffset;
    public int Amount = 3;
    public bool SpawnOnStart;

    protected override void OnStart()
    {
        if (SpawnOnStart) Generate();
    }

    /// <summary>Removes the previous copies and lays out new ones.</summary>
    public void Generate()
    {
        if (!_pathHolder.IsAlive() || !template.IsAlive() || !holder.IsAlive()) return;
        DestroyObjects();
        var path = _pathHolder.Path;
        spacing = Math.Max(spacing, minSpacing);
        var parent = holder.Transform;
        if (!float.IsFinite(startOffset))
        {
            Log.Warning($"PathPlacer: the start offset {startOffset} is not a finite distance; nothing is placed", SceneObject);
            return;
        }
        if (Amount <= 0) return;
        int copies = 0;
        // Where adding the spacing no longer changes a far distance, rows repeat in place until the cap ends the run.
        for (float d = startOffset; d < path.Length; d += spacing)
        {
            for (int i = -1; i <= Amount - 2; i++)
            {
                if (copies == MaxCopies)
                {
                    Log.Warning($"PathPlacer: stopped after {MaxCopies} copies (path length {path.Length}, spacing {spacing}, amount {Amount})", SceneObject);
                    return;
                }
                var p = path.GetPointAtDistance(d, EndOfPath.Loop) + new Vector3(0f, offsetY, 0f);
                var side = Vector3.Transform(path.GetDirectionAtDistance(d, EndOfPath.Loop), QuarterTurn);
                var position = p + side * (_roadMesh!.RoadWidth - 0.5f) * i;
                var rotation = path.GetRotationAtDistance(d, EndOfPath.Loop);
                Instantiate(template, position, rotation, parent);
                copies++;
            }
        }
    }

    /// <summary>Destroys every child of <c>holder</c> at once, last first.</summary>
    public void DestroyObjects()
    {
        if (!holder.IsAlive()) return;
        var parent = holder.Transform;
        for (int i = parent.ChildCount - 1; i >= 0; i--) DestroyImmediate(parent.GetChild(i).SceneObject);
    }
}
