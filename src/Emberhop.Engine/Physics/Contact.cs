using System.Numerics;

namespace Emberhop.Engine.Physics;

/// <summary>A solid contact as the receiving object sees it: the other collider, its object and layer.</summary>
public readonly record struct Contact(Collider Other, Vector3 Point, Vector3 Normal)
{
    public SceneObject OtherObject => Other.SceneObject;
    public int OtherLayer => Other.SceneObject.Layer;
}
