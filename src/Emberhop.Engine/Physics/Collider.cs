namespace Emberhop.Engine.Physics;

/// <summary>Base of the collider shapes. A trigger collider reports overlaps instead of pushing back.</summary>
public abstract class Collider : Behaviour
{
    public bool IsTrigger;
}
