/*
 * Changes layers, trigger flags and kinematic state on bodies that have already been simulated,
 * then checks that later steps obey the new values. The pattern is to let the scene settle under
 * the first setting, switch it, step again and judge by positions and recorded callbacks. Cases
 * with one or several colliders, and with centred or offset shapes, run through the same checks,
 * since each combination has to pick up the change.
 */
using System.Numerics;

using Emberhop.Engine.Physics;

namespace Emberhop.Engine.Tests.Physics;

/// <summary>Layers, trigger flags and body kinds changed while the world runs take effect at the next step.</summary>
public class RuntimeChangeTests
{
    [Theory]
    // Resting on the floor, then moved to a layer that ignores it: drops through.
    [InlineData(PhysicsFixture.Player, PhysicsFixture.Decoration, true, false)]
    [InlineData(PhysicsFixture.Player, PhysicsFixture.Decoration, true, true)]
    // Falling on an ignored layer, then moved to one that collides: lands.
    [InlineData(PhysicsFixture.Decoration, PhysicsFixture.Player, false, false)]
    [InlineData(PhysicsFixture.Decoration, PhysicsFixture.Player, false, true)]
    public void Ball_WhoseLayerChanges_CollidesByItsNewLayer(int before, int after, bool fallsThrough, bool twoColliders)
    {
        using var f = new PhysicsFixture();
        f.Floor();
        var ball = f.Ball("Ball", new Vector3(0, 0.5f, 0), layer: before);
        // The small sphere sits inside the large one, so the rest height stays 0.5 while the body
        // now has two colliders.
        if (twoColliders) ball.AddComponent<SphereCollider>().Radius = 0.25f;
        // Resting on the floor when it is to fall through, so a contact is already there; held in the air
        // otherwise, as on an ignored layer it would be gone before the change.
        var rb = ball.GetComponent<RigidBody>()!;
        rb.UseGravity = fallsThrough;
        f.H.StepSeconds(0.2f);

        ball.Layer = after;
        // Already on in the cases that rest on the floor. In the others it releases the hovering
        // ball, which must now be stopped by its new layer.
        rb.UseGravity = true;
        f.H.StepSeconds(1f);

        if (fallsThrough) Assert.True(ball.Transform.Position.Y < -1f, $"y = {ball.Transform.Position.Y}");
        else Assert.Equal(0.5f, ball.Transform.Position.Y, 0.05f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Floor_MadeATriggerUnderARestingBall_LetsItThroughWithEnterAndExit_AndMadeSolidAgain_StopsTheNext(bool twoColliders)
    {
        using var f = new PhysicsFixture();
        var floor = f.Floor();
        // A second, far-away box on the same object: a body with more than one collider.
        if (twoColliders)
        {
            var far = floor.AddComponent<BoxCollider>();
            // The floor reaches x = 10, so this box at 40 never meets a ball. It stays solid
            // throughout, which also checks that the trigger flag is applied per collider.
            far.Center = new Vector3(40, 0, 0);
        }
        var floorLog = floor.AddComponent<PhysicsRecorder>();
        var ball = f.Ball("Ball", new Vector3(0, 0.5f, 0));
        f.H.StepSeconds(0.5f);
        // Remembered so that the check after the switch shows a trigger adds no contacts, whatever
        // the count was before.
        int contacts = floorLog.Contacts.Count;
        Assert.Equal(0.5f, ball.Transform.Position.Y, 0.05f);

        // The first collider is the floor's own box, because the far one was added after it.
        var collider = floor.GetComponents<Collider>()[0];
        collider.IsTrigger = true;
        f.H.StepSeconds(1.5f);
        Assert.True(ball.Transform.Position.Y < -1f, $"y = {ball.Transform.Position.Y}");
        // The ball already touches the floor when it turns into a trigger, so passing through must
        // give one enter and one exit even though the ball never approached from outside.
        Assert.Single(floorLog.Enters);
        Assert.Single(floorLog.Exits);
        Assert.Equal(contacts, floorLog.Contacts.Count);

        collider.IsTrigger = false;
        // Dropped at x = z = 3, clear of the first ball's path. The contact shows the floor is
        // solid again, and the enter count staying at one shows it no longer acts as a trigger.
        var second = f.Ball("Second", new Vector3(3, 1, 3));
        f.H.StepSeconds(1f);
        Assert.Equal(0.5f, second.Transform.Position.Y, 0.05f);
        Assert.Contains(floorLog.Contacts, c => c.OtherObject == second);
        Assert.Single(floorLog.Enters);
    }

    /// <summary>
    /// Runs four shapes, each centred on its object and offset from it, through three states:
    /// solid, trigger, and solid on an ignored layer.
    /// </summary>
    [Theory]
    [InlineData("box", false)]
    [InlineData("box", true)]
    [InlineData("sphere", false)]
    [InlineData("sphere", true)]
    [InlineData("capsule", false)]
    [InlineData("capsule", true)]
    [InlineData("cylinder", false)]
    [InlineData("cylinder", true)]
    public void EveryColliderKind_PlainOrOffset_HoldsABall_ThenMadeATriggerOrPutOnAnIgnoredLayer_LetsBallsThrough(string kind, bool offset)
    {
        // The pair rules sit on each kind of shape, and on the wrapper of an offset one.
        using var f = new PhysicsFixture();
        var pad = new SceneObject("Pad") { Layer = PhysicsFixture.Ground };
        // half is the distance from the collider's centre to its top: half the height, or the
        // radius for a sphere. The capsule's height of 8 includes its caps, hence 4.
        Collider c;
        float half;
        switch (kind)
        {
            case "box": c = pad.AddComponent<BoxCollider>(); ((BoxCollider)c).Size = new Vector3(6, 1, 6); half = 0.5f; break;
            case "sphere": c = pad.AddComponent<SphereCollider>(); ((SphereCollider)c).Radius = 6; half = 6; break;
            case "capsule":
                var capsule = pad.AddComponent<CapsuleCollider>();
                (capsule.Radius, capsule.Height) = (3, 8);
                (c, half) = (capsule, 4);
                break;
            default:
                var cylinder = pad.AddComponent<CylinderCollider>();
                (cylinder.Radius, cylinder.Height) = (3, 1);
                (c, half) = (cylinder, 0.5f);
                break;
        }
        // Top face at y = 0 either way.
        pad.Transform.Position = offset ? new Vector3(1, -half - 2, 0) : new Vector3(0, -half, 0);
        // Cancels the shifted position. For the box the object is at (1, -2.5, 0), and adding (-1,
        // 2, 0) puts the collider's centre at (0, -0.5, 0), the same place as without an offset.
        if (offset) c.Center = new Vector3(-1, 2, 0);
        var padLog = pad.AddComponent<PhysicsRecorder>();

        var first = f.Ball("First", new Vector3(0, 0.6f, 0));
        f.H.StepSeconds(0.5f);
        Assert.True(first.Transform.Position.Y > 0.3f, $"{kind}: y = {first.Transform.Position.Y}");

        c.IsTrigger = true;
        f.H.StepSeconds(2.5f);
        // The pad's underside is at -2 × half, and the extra 0.5 is the ball's radius, so the ball
        // has left the pad completely. For the sphere that means below -12.5.
        Assert.True(first.Transform.Position.Y < -2 * half - 0.5f, $"{kind} as a trigger: y = {first.Transform.Position.Y}");
        Assert.Single(padLog.Enters);

        // Made solid again before the layer changes, so only the layer rule can let the second
        // ball through.
        c.IsTrigger = false;
        pad.Layer = PhysicsFixture.Decoration;
        var second = f.Ball("Second", new Vector3(0, 3, 0));
        f.H.StepSeconds(2.5f);
        Assert.True(second.Transform.Position.Y < -2 * half - 0.5f, $"{kind} on an ignored layer: y = {second.Transform.Position.Y}");
        Assert.DoesNotContain(padLog.Contacts, k => k.OtherObject == second);
    }

    [Fact]
    public void Body_MadeKinematicAfterStepping_MakesNoContactWithStatics_AndMadeDynamicAgain_Lands()
    {
        using var f = new PhysicsFixture();
        var floorLog = f.Floor().AddComponent<PhysicsRecorder>();
        var wallLog = f.Box("Wall", new Vector3(2, 0.5f, 0), Vector3.One).AddComponent<PhysicsRecorder>();
        var cart = f.Box("Cart", new Vector3(0, 2, 0), Vector3.One, PhysicsFixture.Player);
        var rb = cart.AddComponent<RigidBody>();
        rb.UseGravity = false;
        // Lets the cart be simulated as a dynamic body first, so the switch below acts on an
        // existing body and not on a new one.
        f.H.StepSeconds(0.2f);

        rb.IsKinematic = true;
        // Puts the cart's underside level with the floor and its path through the wall, which
        // spans x 1.5 to 2.5. Sixty moves of 0.05 end at x = 3, and neither static may report a
        // contact.
        cart.Transform.Position = new Vector3(0, 0.5f, 0);
        for (int i = 0; i < 60; i++)
        {
            cart.Transform.Position += new Vector3(0.05f, 0, 0);
            f.H.Step();
        }
        Assert.Equal(3f, cart.Transform.Position.X, 1e-4f);
        Assert.Empty(wallLog.Contacts);
        Assert.Empty(floorLog.Contacts);

        // Back above open floor, away from the wall, so that the dynamic cart falls 1.5 units and
        // rests at 0.5.
        cart.Transform.Position = new Vector3(-3, 2, 0);
        rb.IsKinematic = false;
        rb.UseGravity = true;
        f.H.StepSeconds(1.5f);
        Assert.Equal(0.5f, cart.Transform.Position.Y, 0.05f);
        Assert.Contains(floorLog.Contacts, c => c.OtherObject == cart);
    }
}
