using System.Numerics;

using Jitter2.Collision.Shapes;

namespace Emberhop.Engine.Physics;

/// <summary>An upright cylinder along the local y axis.</summary>
public sealed class CylinderCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;

    /// <summary>Radius in local units; scaled by the larger of the x and z scales.</summary>
    public float Radius
    {
        get => _radius;
        set { _radius = value; ShapeChanged(); }
    }

    /// <summary>Height in local units.</summary>
    public float Height
    {
        get => _height;
        set { _height = value; ShapeChanged(); }
    }

    internal override RigidBodyShape? CreateShape(Vector3 scale, out string? error) =>
        Dimensions(scale, out float r, out float h, out error) ? new CylinderShape(h, r) : null;

    internal override bool Resize(RigidBodyShape shape, Vector3 scale)
    {
        if (shape is not CylinderShape s || !Dimensions(scale, out float r, out float h, out _)) return false;
        s.Radius = r;
        s.Height = h;
        return true;
    }

    private bool Dimensions(Vector3 scale, out float r, out float h, out string? error)
    {
        r = _radius * MaxAbs(scale.X, scale.Z);
        h = _height * MathF.Abs(scale.Y);
        bool ok = IsPositive(_radius) && IsPositive(_height) && IsPositive(r) && IsPositive(h);
        error = ok ? null : $"cylinder radius {_radius} and height {_height} at scale {scale} are not positive";
        return ok;
    }
}
