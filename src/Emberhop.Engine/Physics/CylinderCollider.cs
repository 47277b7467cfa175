/*
 * Turns the radius and height that Dimensions derives from a scale into a Jitter2 cylinder, built
 * new by CreateShape or updated in place by Resize.
 */
using System.Numerics;

using Jitter2.Collision.Shapes;

namespace Emberhop.Engine.Physics;

/// <summary>An upright cylinder along the local y axis.</summary>
public sealed class CylinderCollider : UprightCollider
{
    private protected override string ShapeName => "cylinder";

    internal override RigidBodyShape? CreateShape(Vector3 scale, out string? error) =>
        Dimensions(scale, out float r, out float h, out error) ? new RuledCylinderShape(h, r) : null;

    internal override bool Resize(RigidBodyShape shape, Vector3 scale)
    {
        // Both checks run before any write, so a false return leaves the shape's size untouched.
        if (shape is not CylinderShape s || !Dimensions(scale, out float r, out float h, out _)) return false;
        s.Radius = r;
        s.Height = h;
        return true;
    }
}
