using System.Numerics;

namespace Emberhop.Engine.Physics;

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
