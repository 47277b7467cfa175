/*
 * Feeds unusable sizes and masses to colliders and rigid bodies and checks that the engine logs an
 * error naming the object and carries on. Tests either build objects in a PhysicsFixture or load a
 * JSON scene into a headless host, step the simulation, then read positions and the error log. The
 * log is read with Assert.Single, so an extra error from elsewhere in a scene fails the test too.
 */
using System.Numerics;

using Emberhop.Engine.Physics;

namespace Emberhop.Engine.Tests.Physics;

public class BadInputTests
{
    /// <summary>
    /// Each entry breaks one dimension with a zero or negative value. The last keeps the box's
    /// default size and flattens it through the object's scale, so size times scale is what has to
    /// be checked.
    /// </summary>
    public static TheoryData<string, Action<SceneObject>> BadColliders => new()
    {
        { "zero box", o => o.AddComponent<BoxCollider>().Size = new Vector3(1, 0, 1) },
        { "negative box", o => o.AddComponent<BoxCollider>().Size = new Vector3(-1, 1, 1) },
        { "zero sphere", o => o.AddComponent<SphereCollider>().Radius = 0 },
        { "negative capsule", o => o.AddComponent<CapsuleCollider>().Radius = -0.5f },
        { "flat cylinder", o => o.AddComponent<CylinderCollider>().Height = 0 },
        { "squashed scale", o => { o.Transform.LocalScale = new Vector3(1, 0, 1); o.AddComponent<BoxCollider>(); } },
    };

    [Theory]
    [MemberData(nameof(BadColliders))]
    public void Collider_WithNoSize_LogsAnErrorNamingTheObject_AndBlocksNothing(string kind, Action<SceneObject> make)
    {
        using var f = new PhysicsFixture();
        Assert.NotEmpty(kind);
        var bad = new SceneObject("BrokenPlatform") { Layer = PhysicsFixture.Ground };
        make(bad);
        var ball = f.Ball("Ball", new Vector3(0, 1, 0));

        f.H.StepSeconds(1f);
        var error = Assert.Single(f.H.Log.At(LogLevel.Error));
        Assert.Contains("BrokenPlatform", error.Message);
        Assert.True(ball.Transform.Position.Y < -1f, "nothing should hold the ball up");
        Assert.False(Emberhop.Engine.Physics.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out _, 3f, 1 << PhysicsFixture.Ground));
    }

    [Fact]
    public void Collider_GivenAValidSizeLater_StartsToCollide()
    {
        using var f = new PhysicsFixture();
        var floor = f.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 0, 20));
        // The height of 0 is replaced before the first step runs. The valid box spans y -1 to 0,
        // so a ball of radius 0.5 must come to rest at 0.5.
        floor.GetComponent<BoxCollider>()!.Size = new Vector3(20, 1, 20);
        var ball = f.Ball("Ball", new Vector3(0, 1, 0));
        f.H.StepSeconds(1f);
        Assert.Equal(0.5f, ball.Transform.Position.Y, 0.03f);
    }

    [Fact]
    public void RigidBody_AuthoredWithANegativeMass_FallsAsMassOneAndSaysSoOnce()
    {
        using var h = HeadlessHost.WithContent(new Dictionary<string, string>
        {
            ["scenes/Test.json"] = """
                { "objects": [ { "id": "rock", "name": "Rock", "position": [0, 5, 0],
                    "components": [ { "type": "SphereCollider" }, { "type": "RigidBody", "Mass": -3 } ] } ] }
                """,
        });
        var rock = h.LoadScene("Test").Find("Rock")!;
        for (int i = 0; i < 10; i++)
        {
            // Scale grows from 1 to 1.09 over ten frames, which gives the engine a reason to look
            // at the body again each frame. If that repeated the mass error, Assert.Single below
            // would fail.
            rock.Transform.LocalScale = new Vector3(1 + i * 0.01f);
            h.Step();
        }
        Assert.Contains("Rock", Assert.Single(h.Log.At(LogLevel.Error)).Message);
        Assert.True(rock.Transform.Position.Y < 5f);
    }

    [Fact]
    public void RigidBody_GivenANonPositiveMass_KeepsItsMassAndSaysSo()
    {
        using var f = new PhysicsFixture();
        var rb = f.Ball("Ball", Vector3.Zero).GetComponent<RigidBody>()!;
        rb.Mass = 2;
        // A bad value set from code is refused and the previous one stays, so the mass reads 2 and
        // not -1.
        rb.Mass = -1;
        Assert.Equal(2, rb.Mass);
        Assert.Contains("Ball", Assert.Single(f.H.Log.At(LogLevel.Error)).Message);
    }
}
