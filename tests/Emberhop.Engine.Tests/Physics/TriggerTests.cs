/*
 * Checks how the physics system reports overlaps with trigger colliders: who is told, how often,
 * and what happens when one side vanishes. The tests build a scene through PhysicsFixture, attach
 * a PhysicsRecorder before the first step, advance simulated time, then read the recorded enters,
 * exits and contacts. The recorder must be in place before stepping, because the assertions count
 * events from the start of the run.
 */
using System.Numerics;

using Emberhop.Engine.Physics;

namespace Emberhop.Engine.Tests.Physics;

public class TriggerTests
{
    [Fact]
    public void Body_FallingThroughATrigger_EntersAndExitsOnBothSides_WithoutBeingStopped()
    {
        using var f = new PhysicsFixture();
        var zone = f.Box("Zone", new Vector3(0, 0, 0), new Vector3(4, 1, 4), PhysicsFixture.Platform, trigger: true);
        var zoneLog = zone.AddComponent<PhysicsRecorder>();
        var ball = f.Ball("Ball", new Vector3(0, 2, 0));
        var ballLog = ball.AddComponent<PhysicsRecorder>();

        // This stops the fall while the ball still overlaps the zone, so both sides have one enter
        // and no exit yet.
        f.H.StepSeconds(0.55f);
        Assert.Same(ball.GetComponent<Collider>(), Assert.Single(zoneLog.Enters));
        Assert.Same(zone.GetComponent<Collider>(), Assert.Single(ballLog.Enters));
        Assert.Empty(zoneLog.Exits);

        f.H.StepSeconds(1f);
        Assert.Single(zoneLog.Enters);
        Assert.Single(zoneLog.Exits);
        Assert.Single(ballLog.Exits);
        Assert.Empty(zoneLog.Contacts);
        Assert.Empty(ballLog.Contacts);
        // A solid zone would have held the ball near its top at y = 0.5; being below -1 proves it
        // passed through.
        Assert.True(ball.Transform.Position.Y < -1f);
        Assert.Equal(0, f.System.TriggerPairCount);
    }

    [Fact]
    public void Body_RestingInsideATrigger_StaysInsideWithoutRepeatedEnters()
    {
        using var f = new PhysicsFixture();
        f.Floor();
        var zoneLog = f.Box("Zone", new Vector3(0, 0.5f, 0), new Vector3(2, 1, 2), PhysicsFixture.Platform, trigger: true)
            .AddComponent<PhysicsRecorder>();
        f.Ball("Ball", new Vector3(0, 1, 0));

        // Four seconds cover many steps, so an enter raised again per step would break the
        // single-enter check.
        f.H.StepSeconds(4f);
        Assert.Single(zoneLog.Enters);
        Assert.Empty(zoneLog.Exits);
    }

    public enum Leave { DisableCollider, DeactivateObject, DestroyObject }

    [Theory]
    [InlineData(Leave.DisableCollider)]
    [InlineData(Leave.DeactivateObject)]
    [InlineData(Leave.DestroyObject)]
    public void Trigger_WhoseOtherSideGoesAway_StillGetsItsExit(Leave how)
    {
        using var f = new PhysicsFixture();
        f.Floor();
        var zone = f.Box("Zone", new Vector3(0, 0.5f, 0), new Vector3(2, 1, 2), PhysicsFixture.Platform, trigger: true);
        var zoneLog = zone.AddComponent<PhysicsRecorder>();
        var ball = f.Ball("Ball", new Vector3(0, 1, 0));
        f.H.StepSeconds(1f);
        Assert.Single(zoneLog.Enters);

        switch (how)
        {
            case Leave.DisableCollider: ball.GetComponent<Collider>()!.Enabled = false; break;
            case Leave.DeactivateObject: ball.SetActive(false); break;
            case Leave.DestroyObject: EngineObject.Destroy(ball); break;
        }
        // The exit is looked for only after more steps, so it need not arrive during the call that
        // removes the ball.
        f.H.StepSeconds(0.1f);

        Assert.Single(zoneLog.Exits);
        Assert.Equal(0, f.System.TriggerPairCount);
    }

    [Fact]
    public void Trigger_DestroyedUnderABody_TellsTheBodyItLeft()
    {
        using var f = new PhysicsFixture();
        f.Floor();
        var zone = f.Box("Zone", new Vector3(0, 0.5f, 0), new Vector3(2, 1, 2), PhysicsFixture.Platform, trigger: true);
        var ballLog = f.Ball("Ball", new Vector3(0, 1, 0)).AddComponent<PhysicsRecorder>();
        f.H.StepSeconds(1f);
        Assert.Single(ballLog.Enters);

        EngineObject.Destroy(zone);
        f.H.StepSeconds(0.1f);
        // The exit must name the same collider object as the enter did, even though its owner has
        // been destroyed.
        Assert.Same(ballLog.Enters[0], Assert.Single(ballLog.Exits));
    }

    [Fact]
    public void TwoStaticColliders_NeverReportTriggers()
    {
        using var f = new PhysicsFixture();
        var zoneLog = f.Box("Zone", Vector3.Zero, new Vector3(2, 2, 2), PhysicsFixture.Platform, trigger: true)
            .AddComponent<PhysicsRecorder>();
        // Neither box gets a RigidBody, so even a complete overlap must stay silent.
        f.Box("Rock", Vector3.Zero, Vector3.One);
        f.H.StepSeconds(0.5f);
        Assert.Empty(zoneLog.Enters);
    }

    [Fact]
    public void KinematicBody_MovedThroughAStaticTrigger_EntersAndExits()
    {
        using var f = new PhysicsFixture();
        var zoneLog = f.Box("Zone", Vector3.Zero, new Vector3(2, 2, 2), PhysicsFixture.Platform, trigger: true)
            .AddComponent<PhysicsRecorder>();
        var cart = f.Box("Cart", new Vector3(-3, 0, 0), Vector3.One, PhysicsFixture.Player);
        cart.AddComponent<RigidBody>().IsKinematic = true;

        // 120 steps of 0.05 carry the cart from x = -3 to 3. With half widths of 1 and 0.5,
        // overlap lasts from about x = -1.5 to 1.5, so the cart starts and ends clear of the zone.
        for (int i = 0; i < 120; i++)
        {
            cart.Transform.Position += new Vector3(0.05f, 0, 0);
            f.H.Step();
        }
        Assert.Single(zoneLog.Enters);
        Assert.Single(zoneLog.Exits);
    }
}
