using System.Numerics;

using Jitter2.Collision.Shapes;

namespace Emberhop.Engine.Physics;

/// <summary>
/// An upright capsule along the local y axis. Its height counts both caps; a height below twice the
/// radius gives a sphere.
/// </summary>
public sealed class CapsuleCollider : UprightCollider
{
    private protected override string ShapeName => "capsule";

    internal override RigidBodyShape? CreateShape(Vector3 scale, out string? error) =>
        Dimensions(scale, out float r, out float h, out error) ? new RuledCapsuleShape(r, MathF.Max(0f, h - 2f * r)) : null;

    internal override bool Resize(RigidBodyShape shape, Vector3 scale)
    {
        if (shape is not CapsuleShape s || !Dimensions(scale, out float r, out float h, out _)) return false;
        s.Radius = r;
        s.Length = MathF.Max(0f, h - 2f * r);
        return true;
    }
}
