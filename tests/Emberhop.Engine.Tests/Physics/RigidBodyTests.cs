/*
 * Checks how rigid body settings steer motion: a given velocity, the kinematic flag and frozen
 * rotation. Each test builds bodies through PhysicsFixture, steps one second and compares the
 * transforms with what the settings imply. No floor is present, so nothing but the settings and
 * the planned hit affects the bodies.
 */
using System.Numerics;

using Emberhop.Engine.Physics;

namespace Emberhop.Engine.Tests.Physics;

public class RigidBodyTests
{
    [Fact]
    public void Velocity_SetBeforeAndAfterJoining_MovesTheBody()
    {
        using var f = new PhysicsFixture();
        var early = new SceneObject("Early");
        // Keeps the object inactive while it is built, so the velocity is set before the body
        // joins the simulation and has to survive until activation.
        early.SetActive(false);
        early.AddComponent<SphereCollider>();
        var rb = early.AddComponent<RigidBody>();
        rb.UseGravity = false;
        rb.Velocity = new Vector3(2, 0, 0);
        early.SetActive(true);

        var late = f.Ball("Late", new Vector3(0, 0, 5), gravity: false);
        late.GetComponent<RigidBody>()!.Velocity = new Vector3(0, 0, -1);

        f.H.StepSeconds(1f);
        // 2 units a second for one second gives x = 2, and the other ball goes from z = 5 to 4.
        // The tolerance covers a step more or less, 2 × 0.02 = 0.04.
        Assert.Equal(2f, early.Transform.Position.X, 0.05f);
        Assert.Equal(4f, late.Transform.Position.Z, 0.05f);
        Assert.Equal(new Vector3(2, 0, 0), rb.Velocity);
    }

    [Fact]
    public void KinematicBody_IgnoresGravityAndAGivenVelocity()
    {
        using var f = new PhysicsFixture();
        var o = f.Ball("Cart", new Vector3(0, 2, 0));
        var rb = o.GetComponent<RigidBody>()!;
        rb.IsKinematic = true;
        // Would carry the cart to x = 5 if it were applied; the exact comparison below rules out
        // even a small move.
        rb.Velocity = new Vector3(5, 0, 0);
        f.H.StepSeconds(1f);
        Assert.Equal(new Vector3(0, 2, 0), o.Transform.Position);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Body_HitOffCentre_TurnsOnlyWhenRotationIsFree(bool freeze)
    {
        using var f = new PhysicsFixture();
        var pole = f.Box("Pole", new Vector3(0, 1, 0), new Vector3(0.5f, 2, 0.5f), PhysicsFixture.Player);
        pole.AddComponent<RigidBody>().FreezeRotation = freeze;
        pole.GetComponent<RigidBody>()!.UseGravity = false;
        // Strikes at y = 1.8, which is 0.8 above the pole's centre, so the hit has leverage to
        // turn it. The gap of 1.55 is crossed in about 0.26 s, well inside the second.
        var ball = f.Ball("Ball", new Vector3(-2, 1.8f, 0), radius: 0.2f, gravity: false);
        ball.GetComponent<RigidBody>()!.Velocity = new Vector3(6, 0, 0);

        f.H.StepSeconds(1f);
        // A dot product above 0.9999 means a tilt under about 0.8 degrees. Comparing it with
        // freeze checks both cases: frozen stays upright, free must turn.
        bool upright = Vector3.Dot(pole.Transform.Up, Vector3.UnitY) > 0.9999f;
        Assert.Equal(freeze, upright);
    }
}
