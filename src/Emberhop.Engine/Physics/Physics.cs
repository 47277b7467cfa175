using System.Numerics;

namespace Emberhop.Engine.Physics;

/// <summary>Whether a query sees trigger volumes. Default follows <see cref="PhysicsSystem.QueriesHitTriggers"/>.</summary>
public enum QueryTriggers { Default, Ignore, Hit }

/// <summary>What a ray hit: the collider, the world point, the surface normal (unit) and the distance from the origin.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    public SceneObject SceneObject => Collider.SceneObject;
    public Transform Transform => Collider.Transform;
}

/// <summary>Physics queries of the current host.</summary>
public static partial class Physics
{
    /// <summary>
    /// Casts a ray and reports the nearest collider on <paramref name="layerMask"/> within <paramref name="maxDistance"/>
    /// world units. The direction need not be unit length; a zero direction or a distance that is not positive hits nothing.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = -1, QueryTriggers triggers = QueryTriggers.Default)
    {
        var system = GameHost.CurrentOrNull?.FindSystem<PhysicsSystem>();
        if (system is null)
        {
            hit = default;
            return false;
        }
        return system.Raycast(origin, direction, out hit, maxDistance, layerMask, triggers);
    }
}
