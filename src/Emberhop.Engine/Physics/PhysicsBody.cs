using System.Numerics;

using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Jitter2.Unmanaged;

namespace Emberhop.Engine.Physics;

/// <summary>
/// One Jitter2 body: a <see cref="RigidBody"/> with the colliders below it, or the colliders of an object
/// that has none. Holds what the transform sync needs to tell code moves from parent moves.
/// </summary>
internal sealed class PhysicsBody
{
    public readonly PhysicsSystem System;
    public readonly Transform Transform;
    public readonly RigidBody? Rb;
    public readonly List<Collider> Colliders = new(2);
    public readonly Jitter2.Dynamics.RigidBody J;
    /// <summary>
    /// J's handle, which stays put while the body lives: the sync reads the data through it without
    /// touching J itself, one cache miss fewer per body and step.
    /// </summary>
    public readonly JHandle<RigidBodyData> Data;

    /// <summary>Never stepped: placed directly, not swept, when its transform moves.</summary>
    public bool Fresh = true;
    public int SeenVersion = int.MinValue;
    public bool HasWritten;
    public Vector3 WrittenLocalPosition;
    public Quaternion WrittenLocalRotation;
    public JVector WrittenPosition;
    public JQuaternion WrittenOrientation;
    /// <summary>Velocity added for this step only, so a rider moves with its moving parent.</summary>
    public JVector Carry;
    public bool HasCarry;
    /// <summary>A follower had a velocity set this step that must be cleared once it stops moving.</summary>
    public bool Driven;

    public PhysicsBody(PhysicsSystem system, Transform transform, RigidBody? rb, Jitter2.Dynamics.RigidBody j)
    {
        System = system;
        Transform = transform;
        Rb = rb;
        J = j;
        Data = j.Handle;
        j.Tag = this;
    }

    /// <summary>A rigid body that is not kinematic; kept by <see cref="PhysicsSystem.ApplySettings"/>.</summary>
    public bool IsDynamic;

    public void MarkShapesDirty() => System.UpdateShapes(this);

    public void ApplySettings() => System.ApplySettings(this);

    public void ApplyMass() => System.ApplyMass(this);

    public Vector3 GetVelocity() => J.Velocity;

    public Vector3 GetAngularVelocity() => J.AngularVelocity;

    // A kinematic body's velocity comes from its transform each step; a set one would drift it away unseen.
    public void SetVelocity(Vector3 v)
    {
        if (IsDynamic) J.Velocity = v;
    }

    public void SetAngularVelocity(Vector3 v)
    {
        if (IsDynamic) J.AngularVelocity = v;
    }
}
