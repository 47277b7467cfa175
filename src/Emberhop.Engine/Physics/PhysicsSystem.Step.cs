using System.Numerics;

using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Emberhop.Engine.Physics;

public sealed partial class PhysicsSystem
{
    /// <summary>A follower that jumps farther than this in one step (world units) is placed, not swept.</summary>
    private const float TeleportDistance = 1f;

    private int _stepIndex;

    /// <summary>Fixed steps run so far.</summary>
    public int StepCount => _stepIndex;

    protected internal override void OnFixedStep(float dt)
    {
        if (_bodies.Count == 0 && _events.Count == 0) return;
        Simulate(dt);
    }

    /// <summary>One step: transforms into bodies, the Jitter2 step, bodies into transforms, then the callbacks.</summary>
    internal void Simulate(float dt)
    {
        _stepIndex++;
        PushTransforms(dt);
        _world.Step(dt, false);
        PullTransforms();
        CollectTriggerExits();
        Dispatch();
    }

    internal void PushTransforms(float dt)
    {
        PlaceFreshBodies();
        float inv = 1f / dt;
        for (int i = 0; i < _bodies.Count; i++) PushTransform(_bodies[i], dt, inv);
    }

    internal void PullTransforms()
    {
        for (int i = 0; i < _bodies.Count; i++) PullTransform(_bodies[i]);
    }

    /// <summary>Bodies made since the last step jump straight to their transforms (set after the component was added).</summary>
    private void PlaceFreshBodies()
    {
        if (_fresh.Count == 0) return;
        for (int i = 0; i < _fresh.Count; i++)
        {
            var b = _fresh[i];
            if (b.Transform.Version != b.SeenVersion)
            {
                if (ScaleChanged(b)) UpdateShapes(b);
                PlaceDirectly(b);
            }
            b.Fresh = false;
        }
        _fresh.Clear();
    }

    private static bool ScaleChanged(PhysicsBody b)
    {
        var cs = b.Colliders;
        for (int i = 0; i < cs.Count; i++)
            if (cs[i].Transform.LossyScale != cs[i]._builtScale) return true;
        return false;
    }

    private void PushTransform(PhysicsBody b, float dt, float inv)
    {
        var t = b.Transform;
        int version = t.Version;
        var j = b.J;
        if (version == b.SeenVersion)
        {
            if (b.Driven)
            {
                j.Velocity = JVector.Zero;
                j.AngularVelocity = JVector.Zero;
                b.Driven = false;
            }
            return;
        }
        if (ScaleChanged(b)) UpdateShapes(b);
        b.SeenVersion = version;
        JVector target = t.Position;
        JQuaternion targetRot = t.Rotation;

        if (!b.IsDynamic)
        {
            // Statics and kinematics follow their transforms by velocity, so what rests on them is carried
            // and contacts persist; a static that starts moving becomes kinematic for good. The velocity
            // covers whatever the frames moved since the last step, so it is uneven when frames and steps
            // do not line up (60 frames against 50 steps: one frame's movement or two); a body pushed up
            // by such a follower can be tossed ahead of it and touch it again.
            var delta = target - j.Position;
            if (delta.LengthSquared() > TeleportDistance * TeleportDistance)
            {
                PlaceDirectly(b);
                return;
            }
            if (j.MotionType == MotionType.Static) j.MotionType = MotionType.Kinematic;
            j.Velocity = delta * inv;
            j.AngularVelocity = AngularVelocity(j.Orientation, targetRot, inv);
            b.Driven = true;
            return;
        }

        bool movedByCode = !b.HasWritten || t.LocalPosition != b.WrittenLocalPosition || t.LocalRotation != b.WrittenLocalRotation;
        if (movedByCode)
        {
            j.Position = target;
            j.Orientation = targetRot;
            // A body placed by code with gravity off (a path follower) must not drift or be flung between placements.
            if (!b.Rb!.UseGravity)
            {
                j.Velocity = JVector.Zero;
                j.AngularVelocity = JVector.Zero;
            }
            return;
        }

        // Only an ancestor moved: ride along by velocity for this step, so contacts with the carrier hold.
        var carry = (target - j.Position) * inv;
        b.Carry = carry;
        b.HasCarry = true;
        j.Velocity += carry;
        var q = j.Orientation;
        if (MathF.Abs(q.X * targetRot.X + q.Y * targetRot.Y + q.Z * targetRot.Z + q.W * targetRot.W) < 1f - 1e-7f)
            j.Orientation = targetRot;
    }

    private void PullTransform(PhysicsBody b)
    {
        if (!b.IsDynamic) return;
        if (b.HasCarry)
        {
            b.J.Velocity -= b.Carry;
            b.Carry = JVector.Zero;
            b.HasCarry = false;
        }
        ref var data = ref b.Data.Data;
        var p = data.Position;
        var q = data.Orientation;
        if (b.HasWritten && b.SeenVersion == b.Transform.Version && p.Equals(b.WrittenPosition) && q.X == b.WrittenOrientation.X &&
            q.Y == b.WrittenOrientation.Y && q.Z == b.WrittenOrientation.Z && q.W == b.WrittenOrientation.W)
            return;
        var t = b.Transform;
        t.SetPositionAndRotation(p, q);
        b.WrittenPosition = p;
        b.WrittenOrientation = q;
        b.WrittenLocalPosition = t.LocalPosition;
        b.WrittenLocalRotation = t.LocalRotation;
        b.SeenVersion = t.Version;
        b.HasWritten = true;
    }

    private static JVector AngularVelocity(JQuaternion from, JQuaternion to, float inv)
    {
        // delta = to * from⁻¹, taken the short way round.
        Quaternion f = from;
        var d = Quaternion.Normalize(((Quaternion)to) * Quaternion.Conjugate(f));
        if (d.W < 0) d = -d;
        float s = MathF.Sqrt(MathF.Max(0f, 1f - d.W * d.W));
        if (s < 1e-6f) return JVector.Zero;
        float angle = 2f * MathF.Acos(Math.Clamp(d.W, -1f, 1f));
        return new JVector(d.X / s * angle * inv, d.Y / s * angle * inv, d.Z / s * angle * inv);
    }
}
