using System.Numerics;

using Jitter2.Collision.Shapes;

namespace Emberhop.Engine.Physics;

/// <summary>An upright capsule along the local y axis.</summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;

    /// <summary>Radius in local units; scaled by the larger of the x and z scales.</summary>
    public float Radius
    {
        get => _radius;
        set { _radius = value; ShapeChanged(); }
    }

    /// <summary>Total height including both caps, in local units; a height below twice the radius gives a sphere.</summary>
    public float Height
    {
        get => _height;
        set { _height = value; ShapeChanged(); }
    }

    internal override RigidBodyShape? CreateShape(Vector3 scale, out string? error) =>
        Dimensions(scale, out float r, out float h, out error) ? new CapsuleShape(r, MathF.Max(0f, h - 2f * r)) : null;

    internal override bool Resize(RigidBodyShape shape, Vector3 scale)
    {
        if (shape is not CapsuleShape s || !Dimensions(scale, out float r, out float h, out _)) return false;
        s.Radius = r;
        s.Length = MathF.Max(0f, h - 2f * r);
        return true;
    }

    private bool Dimensions(Vector3 scale, out float r, out float h, out string? error)
    {
        r = _radius * MaxAbs(scale.X, scale.Z);
        h = _height * MathF.Abs(scale.Y);
        bool ok = IsPositive(_radius) && IsPositive(_height) && IsPositive(r) && IsPositive(h);
        error = ok ? null : $"capsule radius {_radius} and height {_height} at scale {scale} are not positive";
        return ok;
    }
}
