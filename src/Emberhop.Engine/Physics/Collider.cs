using System.Numerics;

using Jitter2.Collision.Shapes;

namespace Emberhop.Engine.Physics;

/// <summary>
/// Base of the collider shapes. A trigger collider reports overlaps instead of pushing back. A collider
/// joins the nearest enabled <see cref="RigidBody"/> on its object or an ancestor; without one it is a
/// static collider that follows its transform. Sizes are in local units, scaled by the lossy scale.
/// </summary>
public abstract class Collider : Behaviour
{
    /// <summary>Reports <c>OnTriggerEnter/Exit</c> instead of solid contacts; a change applies from the next step.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            _body?.System.PairRulesChanged(this);
        }
    }

    private Vector3 _center;

    // The trigger flag (copied with the collider) and the object's layer as a bit, refreshed on joining
    // the world and when the object's layer changes; the shape carries both for the pair filter.
    internal bool _isTrigger;
    [NonSerialized] internal uint _layerBit;
    [NonSerialized] internal int _physicsId;
    [NonSerialized] internal PhysicsBody? _body;
    [NonSerialized] internal RigidBodyShape? _shape;
    // The sized shape inside _shape, which may wrap it with an offset.
    [NonSerialized] internal RigidBodyShape? _inner;
    [NonSerialized] internal bool _reportedInvalid;
    [NonSerialized] internal Vector3 _builtScale;

    /// <summary>Centre of the shape in the object's local space (local units).</summary>
    public Vector3 Center
    {
        get => _center;
        set { _center = value; ShapeChanged(); }
    }

    /// <summary>The body this collider moves with, or null for a static collider.</summary>
    public RigidBody? AttachedRigidBody => _body?.Rb;

    /// <summary>Builds the shape (one of the ruled shapes, so the pair filter can read it) at its size in world units, or returns null with a reason.</summary>
    internal abstract RigidBodyShape? CreateShape(Vector3 scale, out string? error);

    /// <summary>
    /// Resizes a shape made by <see cref="CreateShape"/> in place, so contacts resting on it survive a
    /// scale tween; false when the new size is not valid.
    /// </summary>
    internal abstract bool Resize(RigidBodyShape shape, Vector3 scale);

    internal Vector3 ScaledCenter(Vector3 scale) => _center * scale;

    private protected void ShapeChanged()
    {
        _reportedInvalid = false;
        _body?.MarkShapesDirty();
    }

    private protected static bool IsPositive(float v) => v > 0 && float.IsFinite(v);

    private protected static float MaxAbs(float a, float b) => MathF.Max(MathF.Abs(a), MathF.Abs(b));
}
