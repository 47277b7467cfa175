/*
 * Checks that transforms and simulated bodies stay in step when either side moves. Code, a parent
 * or a tween may move an object, and the simulation has to follow, carry what rests on it and
 * write its own results back without drift. Small behaviours here move objects in OnUpdate, while
 * PhysicsFixture supplies the scene and the stepping. A final group covers repeatable results and
 * colliders on child objects.
 */
using System.Numerics;

using Emberhop.Engine.Physics;
using Emberhop.Engine.Tweening;

namespace Emberhop.Engine.Tests.Physics;

public class SyncTests
{
    /// <summary>Moves its object between two x positions, the way a ping-pong tween would, each frame.</summary>
    private sealed class Shuttle : Behaviour
    {
        public float Speed = 2f, Range = 3f;
        private float _t;

        protected override void OnUpdate()
        {
            _t += GameTime.DeltaTime;
            // Counts one-way trips and wraps after two, so 0 to 1 is the way out and 1 to 2 the
            // way back. With speed 2 and range 3, t = 2.5 gives 5 / 3 = 1.67, and x = 0.33 × 3 =
            // 1. Both branches meet at x = 3, so there is no jump.
            float phase = (_t * Speed / Range) % 2f;
            float x = phase < 1f ? phase * Range : (2f - phase) * Range;
            Transform.Position = new Vector3(x, Transform.Position.Y, Transform.Position.Z);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Rider_OnAShuttlingBox_KeepsItsPlaceOnTheBox(bool kinematicBody)
    {
        using var f = new PhysicsFixture();
        var box = f.Box("Box", new Vector3(0, 0, 0), new Vector3(2, 1, 2), PhysicsFixture.Ground);
        if (kinematicBody) box.AddComponent<RigidBody>().IsKinematic = true;
        var rider = f.Ball("Rider", new Vector3(0.3f, 1.2f, 0.2f));
        // Without this the ball could roll, and the check for an unchanged rotation at the end
        // would not hold.
        rider.GetComponent<RigidBody>()!.FreezeRotation = true;
        var log = rider.AddComponent<PhysicsRecorder>();
        f.H.StepSeconds(1f);
        Assert.Single(log.Contacts);

        rider.Transform.SetParent(box.Transform, worldPositionStays: true);
        // Taken after parenting, when the offset is relative to the box. From here on the box's
        // own motion should not change it.
        var local = rider.Transform.LocalPosition;
        box.AddComponent<Shuttle>();

        // 2.5 s of shuttling: out to x = 3, and back to x = 1.
        f.H.StepSeconds(2.5f);
        Assert.True(box.Transform.Position.X > 0.5f, "the box should have moved");
        Assert.True(Vector3.Distance(local, rider.Transform.LocalPosition) < 0.05f,
            $"rider drifted from {local} to {rider.Transform.LocalPosition}");
        // Still the one contact from landing: being carried along must not count as touching the
        // box anew.
        Assert.Single(log.Contacts);
        Assert.Equal(Quaternion.Identity, rider.Transform.Rotation);

        // Off the box again, it stays where it was left.
        rider.Transform.SetParent(null, worldPositionStays: true);
        Assert.True(rider.Transform.Position.X > 0.5f);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void StaticCollider_MovedUnderABody_CarriesIt(bool byParent, bool byTween)
    {
        using var f = new PhysicsFixture();
        var lift = f.Box("Lift", Vector3.Zero, new Vector3(3, 1, 3));
        var mover = lift.Transform;
        if (byParent)
        {
            // The shaft starts at the origin, so its height equals the lift's. Moving it leaves
            // the lift's local position untouched, and the collider must still follow the change
            // in world position.
            mover = new SceneObject("Shaft").Transform;
            lift.Transform.SetParent(mover, worldPositionStays: true);
        }
        var ball = f.Ball("Ball", new Vector3(0, 1, 0));
        f.H.StepSeconds(1f);

        if (byTween)
        {
            mover.MoveTo(Axis.Y, 1.2f, 1.2f);
            // Slightly longer than the tween's 1.2 s, so the lift has arrived before the heights
            // are compared. The other branch covers the same 1.2 in 60 moves of 0.02.
            f.H.StepSeconds(1.3f);
        }
        else
        {
            for (int i = 0; i < 60; i++)
            {
                mover.Position += new Vector3(0, 0.02f, 0);
                f.H.Step();
            }
        }
        // The lift rose 1.2: its top is at 1.7, the ball's centre half a unit above.
        Assert.Equal(1.2f, lift.Transform.Position.Y, 0.001f);
        Assert.Equal(2.2f, ball.Transform.Position.Y, 0.05f);
    }

    [Fact]
    public void DynamicBody_MovedByCode_IsTeleportedAndKeepsFalling()
    {
        using var f = new PhysicsFixture();
        f.Floor();
        var ball = f.Ball("Ball", new Vector3(0, 5, 0));
        f.H.StepSeconds(0.2f);
        // Set while the ball is falling. The simulation must adopt the new place instead of
        // writing back its own, and the ball must go on falling from there. x = z = 8 is still
        // above the floor, which reaches 10.
        ball.Transform.Position = new Vector3(8, 5, 8);
        f.H.StepSeconds(0.05f);
        Assert.Equal(8f, ball.Transform.Position.X, 1e-3f);
        Assert.True(ball.Transform.Position.Y < 5f);
        f.H.StepSeconds(3f);
        Assert.Equal(new Vector3(8, 0.5f, 8).Y, ball.Transform.Position.Y, 0.03f);
    }

    /// <summary>Places its object on a straight line every frame, as the path follower does.</summary>
    private sealed class Placer : Behaviour
    {
        public readonly List<Vector3> Placed = new();
        private float _t;

        protected override void OnUpdate()
        {
            _t += GameTime.DeltaTime;
            // Starts at the ball's resting height and climbs at 0.5 a second while moving along x
            // at 2.
            var p = new Vector3(_t * 2f, 0.5f + _t * 0.5f, 0);
            Transform.Position = p;
            Placed.Add(p);
        }
    }

    [Fact]
    public void BodyWithGravityOff_PlacedEveryFrameByCode_IsNotPushedAway()
    {
        using var f = new PhysicsFixture();
        f.Floor();
        var ball = f.Ball("Ball", new Vector3(0, 0.5f, 0), gravity: false);
        var placer = ball.AddComponent<Placer>();

        for (int i = 0; i < 90; i++)
        {
            f.H.Step();
            // The fixed step runs before Update, so the body must still be where the last frame put it.
            Assert.Equal(placer.Placed[^1], ball.Transform.Position);
        }
        // Positions set from code are placements, not motion, so they must leave no velocity
        // behind even though the ball travelled.
        Assert.Equal(Vector3.Zero, ball.GetComponent<RigidBody>()!.Velocity);
    }

    private static Vector3[] RunPile()
    {
        using var f = new PhysicsFixture();
        f.Floor();
        var bodies = new List<SceneObject>();
        for (int i = 0; i < 6; i++)
        {
            // Offset sideways and tilted more with each crate, so the stack can't stand and the
            // run contains many collisions. The masses differ too, from 1 to 6.
            var o = f.Box($"Crate{i}", new Vector3(0.2f * i, 1 + 1.1f * i, 0.15f * i), Vector3.One, PhysicsFixture.Player);
            o.Transform.EulerAngles = new Vector3(10 * i, 20 * i, 5 * i);
            o.AddComponent<RigidBody>().Mass = 1 + i;
            bodies.Add(o);
        }
        f.H.StepSeconds(3f);
        // ToArray reads the positions now, while the fixture is alive. A lazy sequence would be
        // evaluated only after the host had been disposed.
        return bodies.Select(b => b.Transform.Position).ToArray();
    }

    [Fact]
    public void TwoRuns_WithTheSameInputs_GiveTheSamePositions()
    {
        var a = RunPile();
        var b = RunPile();
        // Compared without tolerance, element by element: the two runs use separate hosts and must
        // still agree exactly.
        Assert.Equal(a, b);
        Assert.Contains(a, p => MathF.Abs(p.X) > 0.3f); // the pile did topple, so the match is not trivial
    }

    [Fact]
    public void ChildCollider_MovesWithItsBody()
    {
        using var f = new PhysicsFixture();
        f.Floor();
        var body = new SceneObject("Body") { Layer = PhysicsFixture.Player };
        body.Transform.Position = new Vector3(0, 3, 0);
        var foot = new SceneObject("Foot") { Layer = PhysicsFixture.Player };
        foot.Transform.SetParent(body.Transform, false);
        foot.Transform.LocalPosition = new Vector3(0, -1, 0);
        foot.AddComponent<SphereCollider>().Radius = 0.5f;
        // Added after the child's collider exists, so the body has to gather colliders already
        // below it. Frozen rotation keeps it from tipping over its single foot.
        body.AddComponent<RigidBody>().FreezeRotation = true;
        var log = body.AddComponent<PhysicsRecorder>();

        f.H.StepSeconds(3f);
        // The foot hangs 1 below the body and has a radius of 0.5, so the body rests at 1.5. The
        // body has no collider of its own, yet its recorder gets the foot's contact.
        Assert.Equal(1.5f, body.Transform.Position.Y, 0.03f);
        Assert.Equal("Floor", Assert.Single(log.Contacts).OtherObject.Name);
        Assert.Same(body.GetComponent<RigidBody>(), foot.GetComponent<Collider>()!.AttachedRigidBody);
    }
}
