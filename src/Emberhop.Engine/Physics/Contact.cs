using System.Numerics;

namespace Emberhop.Engine.Physics;

/// <summary>
/// A solid contact as the receiving object sees it: the other collider, its object and layer, a world
/// point where the two touch and the unit normal pointing from the other collider towards the receiver.
/// </summary>
public readonly record struct Contact(Collider Other, Vector3 Point, Vector3 Normal)
{
    public SceneObject OtherObject => Other.SceneObject;
    public int OtherLayer => Other.SceneObject.Layer;

    /// <summary>The body the other collider moves with, or null when it is static.</summary>
    public RigidBody? OtherRigidBody => Other.AttachedRigidBody;
}
