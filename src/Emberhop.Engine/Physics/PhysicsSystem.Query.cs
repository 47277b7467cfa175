/*
 * Answers ray queries against the physics world's dynamic tree. Raycast checks its input, places
 * fresh bodies, then leaves the layer mask and trigger choice in two fields that RayPre reads for
 * each shape the tree offers it, so two casts on one system must not overlap. The shape that comes
 * back is mapped to its collider through _byShape.
 */
using System.Numerics;

using Jitter2.LinearMath;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;

namespace Emberhop.Engine.Physics;

public sealed partial class PhysicsSystem
{
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private int _rayMask;
    private bool _rayHitsTriggers;

    /// <summary>
    /// Nearest collider hit by the ray through Jitter2's tree. Bodies see their transforms as of the last
    /// fixed step; bodies added since are placed first.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = -1, QueryTriggers triggers = QueryTriggers.Default)
    {
        hit = default;
        float length = direction.Length();
        // The negated comparisons also reject NaN; an infinite maxDistance passes.
        if (!(length > 1e-12f) || !float.IsFinite(length) || !(maxDistance > 0) || float.IsNaN(maxDistance) ||
            !float.IsFinite(origin.X) || !float.IsFinite(origin.Y) || !float.IsFinite(origin.Z))
            return false;
        PlaceFreshBodies();
        // With a unit direction, lambda is a distance in world units: direction (0, 0, 5) and a
        // surface 10 away give 10, not 2.
        var dir = direction / length;
        _rayMask = layerMask;
        _rayHitsTriggers = triggers == QueryTriggers.Hit || (triggers == QueryTriggers.Default && QueriesHitTriggers);
        if (!_world.DynamicTree.RayCast(origin, dir, maxDistance, _rayPre, null, out var proxy, out var normal, out var lambda))
            return false;
        if (proxy is not RigidBodyShape shape || !_byShape.TryGetValue(shape.ShapeId, out var collider)) return false;
        Vector3 n = normal;
        float nl = n.Length();
        if (nl > 1e-12f) n /= nl;
        hit = new RaycastHit(collider, origin + dir * lambda, n, lambda);
        return true;
    }

    private bool RayPre(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape shape || ColliderOf(shape) is not { } c) return false;
        // Layer 3 tests bit value 8; the default mask of -1 has every bit set.
        if ((_rayMask & (1 << c.SceneObject.Layer)) == 0) return false;
        return _rayHitsTriggers || !c.IsTrigger;
    }
}
