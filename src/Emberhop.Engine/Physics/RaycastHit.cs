using System.Numerics;

namespace Emberhop.Engine.Physics;

/// <summary>What a ray hit: the collider, the world point, the surface normal (unit) and the distance from the origin.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    public SceneObject SceneObject => Collider.SceneObject;
    public Transform Transform => Collider.Transform;
}
