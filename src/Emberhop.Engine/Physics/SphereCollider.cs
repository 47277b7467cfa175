/*
 * Turns a local radius and a scale into a physics sphere, with one size check shared by building
 * and resizing.
 */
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

    internal override RigidBodyShape? CreateShape(Vector3 scale, out string? error) =>
        Dimensions(scale, out float r, out error) ? new RuledSphereShape(r) : null;

    internal override bool Resize(RigidBodyShape shape, Vector3 scale)
    {
        // Returning false leaves the passed shape's radius untouched.
        if (shape is not SphereShape sphere || !Dimensions(scale, out float r, out _)) return false;
        sphere.Radius = r;
        return true;
    }

    private bool Dimensions(Vector3 scale, out float r, out string? error)
    {
        // The scale's sign is dropped: radius 0.5 at scale (1, 2, -3) gives 1.5.
        r = _radius * MathF.Max(MaxAbs(scale.X, scale.Y), MathF.Abs(scale.Z));
        // A positive radius still fails when the scale is zero on all axes, since r is then 0.
        error = IsPositive(_radius) && IsPositive(r) ? null : $"sphere radius {_radius} at scale {scale} is not positive";
        return error is null;
    }
}
