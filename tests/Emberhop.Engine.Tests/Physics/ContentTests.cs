/*
 * Loads colliders and a rigid body from scene JSON and checks that the authored values reach the
 * simulation. The project file supplies the layer names the scene refers to, so both are given to
 * the host together. The hero then falls for two seconds through a trigger onto the floor, and a
 * ray finds the trigger from above.
 */
using System.Numerics;

using Emberhop.Engine.Physics;

namespace Emberhop.Engine.Tests.Physics;

public class ContentTests
{
    /// <summary>
    /// The floor's top is at y = 0 and the goal cylinder fills y 0 to 1 above it. Being a trigger,
    /// the goal must let the hero sink to the floor instead of holding it at 1.
    /// </summary>
    private const string Scene = """
        {
          "objects": [
            { "id": "floor", "name": "Floor", "layer": "Ground", "position": [0, -0.5, 0],
              "components": [ { "type": "BoxCollider", "Size": [10, 1, 10] } ] },
            { "id": "goal", "name": "Goal", "layer": "Platform", "position": [0, 0.5, 0],
              "components": [ { "type": "CylinderCollider", "IsTrigger": true, "Radius": 1, "Height": 1 } ] },
            { "id": "hero", "name": "Hero", "layer": "Player", "position": [0, 3, 0],
              "components": [
                { "type": "CapsuleCollider", "Radius": 0.25, "Height": 1, "Center": [0, 0.5, 0] },
                { "type": "RigidBody", "FreezeRotation": true, "Mass": 2 } ] }
          ]
        }
        """;

    [Fact]
    public void SceneFile_WithAuthoredColliders_LandsTheBodyInsideTheGoal()
    {
        using var h = HeadlessHost.WithContent(new Dictionary<string, string>
        {
            ["project.json"] = """{ "layers": { "0": "Default", "6": "Ground", "7": "Player", "8": "Platform" } }""",
            ["scenes/Test.json"] = Scene,
        });
        var scene = h.LoadScene("Test");
        h.StepSeconds(2f);

        var hero = scene.Find("Hero")!;
        var rb = hero.GetComponent<RigidBody>()!;
        Assert.True(rb.FreezeRotation);
        Assert.Equal(2f, rb.Mass);
        // The capsule's base sits half a unit below its centre, which is half a unit above the object.
        Assert.Equal(0f, hero.Transform.Position.Y, 0.03f);
        // QueryTriggers.Hit is needed because the goal is a trigger. Its top is at 0.5 + 1 / 2 =
        // 1, which the point's y confirms.
        Assert.True(Emberhop.Engine.Physics.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, 10f, -1, QueryTriggers.Hit));
        Assert.Equal("Goal", hit.SceneObject.Name);
        Assert.Equal(1f, hit.Point.Y, 1e-3f);
    }
}
