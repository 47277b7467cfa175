using System.Numerics;

using Jitter2.Collision.Shapes;

namespace Emberhop.Engine.Physics;

/// <summary>A sphere; a non-uniform scale uses its largest axis.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    /// <summary>Radius in local units; must be positive.</summary>
    public float Radius
    {
        get => _radius;
        set { _radius = value; ShapeChanged(); }
    }

    internal override RigidBodyShape? CreateShape(Vector3 scale, out string? error)
    {
        float r = _radius * MathF.Max(MaxAbs(scale.X, scale.Y), MathF.Abs(scale.Z));
        if (!IsPositive(_radius) || !IsPositive(r))
        {
            error = $"sphere radius {_radius} at scale {scale} is not positive";
            return null;
        }
        error = null;
        return new SphereShape(r);
    }
}
