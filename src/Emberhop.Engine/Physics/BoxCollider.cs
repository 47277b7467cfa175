using System.Numerics;

using Jitter2.Collision.Shapes;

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

    internal override RigidBodyShape? CreateShape(Vector3 scale, out string? error)
    {
        var s = new Vector3(MathF.Abs(_size.X * scale.X), MathF.Abs(_size.Y * scale.Y), MathF.Abs(_size.Z * scale.Z));
        if (!IsPositive(s.X) || !IsPositive(s.Y) || !IsPositive(s.Z))
        {
            error = $"box size {_size} at scale {scale} is not positive";
            return null;
        }
        error = null;
        return new BoxShape(s.X, s.Y, s.Z);
    }
}
