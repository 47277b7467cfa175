/*
 * Checks when contact callbacks fire, what they carry and who receives them. Scenes come from
 * PhysicsFixture, and a PhysicsRecorder on an object collects its callbacks while the host steps.
 * Most assertions count recorded contacts, so a contact reported again while two bodies stay
 * together shows up as a failure. Recorders are added before the steps whose callbacks they should
 * see.
 */
using System.Numerics;

using Emberhop.Engine.Physics;

namespace Emberhop.Engine.Tests.Physics;

public class ContactTests
{
    [Fact]
    public void Body_DroppedOnBox_GetsOneContactBeginWithTheBoxLayer_AndNoneWhileItRests()
    {
        using var f = new PhysicsFixture();
        var floor = f.Floor();
        var floorLog = floor.AddComponent<PhysicsRecorder>();
        var ball = f.Ball("Ball", new Vector3(0, 2, 0));
        var ballLog = ball.AddComponent<PhysicsRecorder>();

        f.H.StepSeconds(1f);
        // Both sides get their own Contact for the same touch. The normal points from the other
        // object towards the receiver, so the ball sees +Y and the floor -Y, and the point lies
        // near the floor's top at y = 0.
        var c = Assert.Single(ballLog.Contacts);
        Assert.Equal(PhysicsFixture.Ground, c.OtherLayer);
        Assert.Same(floor, c.OtherObject);
        Assert.True(c.Normal.Y > 0.99f, $"normal {c.Normal} should point from the floor to the ball");
        Assert.Equal(0f, c.Point.Y, 0.05f);
        var back = Assert.Single(floorLog.Contacts);
        Assert.Same(ball, back.OtherObject);
        Assert.True(back.Normal.Y < -0.99f);

        // After 3 more seconds at rest: still one contact each, and the ball sits on the floor.
        f.H.StepSeconds(3f);
        Assert.Single(ballLog.Contacts);
        Assert.Single(floorLog.Contacts);
        Assert.Equal(0.5f, ball.Transform.Position.Y, 0.03f);
    }

    [Fact]
    public void Body_RestingOnAPlatformWhoseScaleIsPunched_GetsNoNewContactBegin()
    {
        using var f = new PhysicsFixture();
        var platform = f.Box("Platform", new Vector3(0, -0.5f, 0), new Vector3(4, 1, 4));
        var log = f.Ball("Ball", new Vector3(0, 1, 0)).AddComponent<PhysicsRecorder>();
        f.H.StepSeconds(1f);
        Assert.Single(log.Contacts);

        for (int i = 0; i < 30; i++)
        {
            // A fading sine wobble: at i = 3 the scale is about 1.18, at i = 9 about 0.86, and it
            // closes in on 1 by the end. Only x and z change, so the top stays at y = 0 and the
            // ball is supported throughout; a resized shape must not count as a new touch.
            float k = 1f + 0.2f * MathF.Sin(i * 0.5f) * (1f - i / 30f);
            platform.Transform.LocalScale = new Vector3(k, 1, k);
            f.H.Step();
        }
        platform.Transform.LocalScale = Vector3.One;
        f.H.StepSeconds(0.5f);
        Assert.Single(log.Contacts);
    }

    [Fact]
    public void Body_WithGravityOff_StaysWhereItIs()
    {
        using var f = new PhysicsFixture();
        f.Floor();
        var ball = f.Ball("Ball", new Vector3(1, 3, 2), gravity: false);
        f.H.StepSeconds(2f);
        // Compared without tolerance: with no gravity and nothing touching it, the ball may not
        // drift at all.
        Assert.Equal(new Vector3(1, 3, 2), ball.Transform.Position);

        // After two motionless seconds the change alone has to set the body moving again.
        ball.GetComponent<RigidBody>()!.UseGravity = true;
        f.H.StepSeconds(2f);
        Assert.Equal(0.5f, ball.Transform.Position.Y, 0.03f);
    }

    [Fact]
    public void Bodies_OnLayersThatDoNotCollide_PassThroughWithoutContacts()
    {
        using var f = new PhysicsFixture();
        var floorLog = f.Floor(PhysicsFixture.Ground).AddComponent<PhysicsRecorder>();
        // Decoration ignores both Ground and Player, so the ball must miss the solid floor and the
        // trigger zone. The zone spans y 0.5 to 1.5, right in the path of the fall.
        var ball = f.Ball("Leaf", new Vector3(0, 2, 0), layer: PhysicsFixture.Decoration);
        var ballLog = ball.AddComponent<PhysicsRecorder>();
        var trigger = f.Box("Zone", new Vector3(0, 1, 0), new Vector3(2, 1, 2), PhysicsFixture.Player, trigger: true);
        var triggerLog = trigger.AddComponent<PhysicsRecorder>();

        f.H.StepSeconds(1.5f);
        Assert.True(ball.Transform.Position.Y < -1f, $"the ball should fall through, at {ball.Transform.Position}");
        Assert.Empty(ballLog.Contacts);
        Assert.Empty(ballLog.Enters);
        Assert.Empty(floorLog.Contacts);
        Assert.Empty(triggerLog.Enters);
    }

    [Fact]
    public void Body_ThatLandsOnBothSides_BothGetTheirCallbacksWhenAHandlerThrows()
    {
        using var f = new PhysicsFixture();
        var floor = f.Floor();
        // Added ahead of the recorder on the same object, so an exception that cut the delivery
        // short could cost the floor's recorder or the ball its callback.
        floor.AddComponent<ThrowingHandler>();
        var floorLog = floor.AddComponent<PhysicsRecorder>();
        var ballLog = f.Ball("Ball", new Vector3(0, 1, 0)).AddComponent<PhysicsRecorder>();

        f.H.StepSeconds(1f);
        Assert.Single(floorLog.Contacts);
        Assert.Single(ballLog.Contacts);
        // The exception ends up in the log instead of escaping from StepSeconds.
        Assert.True(f.H.Log.Contains("handler failed"));
    }

    [Fact]
    public void Contacts_AreNotDeliveredToDisabledBehaviours()
    {
        using var f = new PhysicsFixture();
        f.Floor();
        var log = f.Ball("Ball", new Vector3(0, 1, 0)).AddComponent<PhysicsRecorder>();
        log.Enabled = false;
        f.H.StepSeconds(1f);
        Assert.Empty(log.Contacts);
    }

    [Fact]
    public void Column_RisingThroughTheGround_HitsTheBodyOnItOnce_AndNeverTheGround()
    {
        using var f = new PhysicsFixture();
        var ground = f.Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(6, 1, 6));
        var groundLog = ground.AddComponent<PhysicsRecorder>();
        // The column spans y -5 to -1, so its top starts level with the ground's underside and
        // rises to 3, straight through the ground. Neither box has a rigid body, and such a pair
        // must not report contacts. The Water layer tells the column's hit apart from the
        // ground's.
        var column = f.Box("Column", new Vector3(0, -3, 0), new Vector3(1, 4, 1), PhysicsFixture.Water);
        var columnLog = column.AddComponent<PhysicsRecorder>();
        var ballLog = f.Ball("Ball", new Vector3(0, 0.5f, 0)).AddComponent<PhysicsRecorder>();
        f.H.StepSeconds(0.5f);
        // Drops the contact made by settling on the ground, so that only what happens during the
        // rise is examined.
        ballLog.Contacts.Clear();

        // Up by 4 over a second, as a tween of its local height would move it, one fixed step per frame.
        for (int i = 0; i < 50; i++)
        {
            column.Transform.Position += new Vector3(0, 4f / 50f, 0);
            f.H.Step(0.02f);
        }
        var hit = Assert.Single(ballLog.Contacts, c => c.OtherLayer == PhysicsFixture.Water);
        Assert.Same(column, hit.OtherObject);
        Assert.DoesNotContain(columnLog.Contacts, c => c.OtherObject == ground);
        Assert.DoesNotContain(groundLog.Contacts, c => c.OtherObject == column);
    }

    [Fact]
    public void KinematicBody_PushedIntoAStaticBox_MakesNoContact()
    {
        using var f = new PhysicsFixture();
        var wallLog = f.Box("Wall", new Vector3(2, 0, 0), Vector3.One).AddComponent<PhysicsRecorder>();
        var cart = f.Box("Cart", Vector3.Zero, Vector3.One, PhysicsFixture.Player);
        cart.AddComponent<RigidBody>().IsKinematic = true;
        for (int i = 0; i < 60; i++)
        {
            // Sixty moves of 0.05 take the cart from x = 0 to 3. It meets the wall's near face at
            // x = 1 and passes right through, since the wall neither stops a kinematic body nor
            // reports a contact with it.
            cart.Transform.Position += new Vector3(0.05f, 0, 0);
            f.H.Step();
        }
        Assert.Empty(wallLog.Contacts);
        Assert.Equal(3f, cart.Transform.Position.X, 1e-4f);
    }

    /// <summary>
    /// Fails on purpose when a contact begins; the message is what the test looks for in the log.
    /// </summary>
    private sealed class ThrowingHandler : Behaviour
    {
        protected override void OnContactBegin(Contact contact) => throw new InvalidOperationException("handler failed");
    }
}
