using System.Numerics;

namespace Emberhop.Engine.Physics;

/// <summary>The shared settings of the round colliders that stand along the local y axis.</summary>
public abstract class UprightCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;

    /// <summary>Radius in local units; scaled by the larger of the x and z scales.</summary>
    public float Radius
    {
        get => _radius;
        set { _radius = value; ShapeChanged(); }
    }

    /// <summary>Height in local units, scaled by the y scale.</summary>
    public float Height
    {
        get => _height;
        set { _height = value; ShapeChanged(); }
    }

    /// <summary>"capsule", "cylinder": names the shape in the error for a size that is not positive.</summary>
    private protected abstract string ShapeName { get; }

    /// <summary>The scaled radius and height, or false with the error when either is not positive.</summary>
    private protected bool Dimensions(Vector3 scale, out float r, out float h, out string? error)
    {
        r = _radius * MaxAbs(scale.X, scale.Z);
        h = _height * MathF.Abs(scale.Y);
        bool ok = IsPositive(_radius) && IsPositive(_height) && IsPositive(r) && IsPositive(h);
        error = ok ? null : $"{ShapeName} radius {_radius} and height {_height} at scale {scale} are not positive";
        return ok;
    }
}
