using System.Numerics;

using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Emberhop.Engine.Physics;

/// <summary>An axis-aligned box in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    /// <summary>Full edge lengths in local units; every one must be positive.</summary>
    public Vector3 Size
    {
        get => _size;
        set { _size = value; ShapeChanged(); }
    }

    internal override RigidBodyShape? CreateShape(Vector3 scale, out string? error) =>
        Extents(scale, out var s, out error) ? new RuledBoxShape(s.X, s.Y, s.Z) : null;

    internal override bool Resize(RigidBodyShape shape, Vector3 scale)
    {
        if (shape is not BoxShape box || !Extents(scale, out var s, out _)) return false;
        box.Size = new JVector(s.X, s.Y, s.Z);
        return true;
    }

    private bool Extents(Vector3 scale, out Vector3 s, out string? error)
    {
        // A negative scale mirrors the box; a negative size is a mistake.
        s = new Vector3(_size.X * MathF.Abs(scale.X), _size.Y * MathF.Abs(scale.Y), _size.Z * MathF.Abs(scale.Z));
        error = IsPositive(s.X) && IsPositive(s.Y) && IsPositive(s.Z) ? null : $"box size {_size} at scale {scale} is not positive";
        return error is null;
    }
}
