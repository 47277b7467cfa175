using System.Numerics;
using Emberhop.Engine;
using Emberhop.Engine.Content;
using Emberhop.Engine.Rendering;
using Emberhop.Testing;

namespace Emberhop.Game.Tests.Gameplay;

/// <summary>The shipped character's aim guide on a 2.6-unit platform over water, seen by the shipped camera.</summary>
public class AimGuideTests
{
    private const float FullPull = 0.35f * 960f;
    private static readonly Vector2 Press = new(270f, 600f);

    // Read once for every case.
    private static readonly Lazy<Dictionary<string, string>> Files = new(ReadFiles);

    private static Dictionary<string, string> ReadFiles()
    {
        var files = ShippedContent.Files();
        // The platform's top spans z -1.3 to 1.3; a straight pull puts the marker at z = 6 · pull.
        files["scenes/Pond.json"] = """
            { "objects": [
              { "id": "player", "prefab": "Player", "position": [0, 0, 0] },
              { "id": "cam", "prefab": "MainCamera", "components": [ { "type": "CameraFollowRig", "Target": { "ref": "player", "component": "Transform" } } ] },
              { "id": "ground", "layer": "Ground", "position": [0, -0.5, 0], "components": [ { "type": "BoxCollider", "Size": [2.6, 1, 2.6] } ] },
              { "id": "water", "layer": "Water", "position": [0, -2, 0], "components": [ { "type": "BoxCollider", "Size": [200, 1, 200] } ] }
            ] }
            """;
        return files;
    }

    private static HeadlessHost Pond()
    {
        var h = new HeadlessHost(ContentSet.FromMemory(Files.Value));
        h.LoadScene("Pond");
        h.StepSeconds(0.5f);
        return h;
    }

    private static void Hold(HeadlessHost h, Vector2 drag, float seconds = 0.6f)
    {
        h.Input.PointerDown(Press);
        h.Step();
        h.Input.MovePointer(Press + drag);
        h.StepSeconds(seconds);
    }

    [Theory]
    [InlineData(0.15f, AimGuide.Landing.Platform)] // z 0.9, on the platform
    [InlineData(0.2f, AimGuide.Landing.Platform)] // z 1.2, just inside its edge
    [InlineData(0.23f, AimGuide.Landing.Water)] // z 1.38, just past it
    [InlineData(1f, AimGuide.Landing.Water)]
    public void TheMarker_TakesTheShapeOfWhatTheJumpLandsOn(float pull, AimGuide.Landing expected)
    {
        using var h = Pond();
        var guide = EngineObject.FindObjectOfType<AimGuide>()!;
        var marker = guide.SceneObject.Find("Landing Marker")!;
        var onPlatform = marker.Transform.Find("On Platform")!.SceneObject;
        var inWater = marker.Transform.Find("In Water")!.SceneObject;

        Hold(h, new Vector2(0f, -pull * FullPull));
        Assert.Equal(expected, guide.CurrentLanding);
        Assert.Equal(expected == AimGuide.Landing.Platform, onPlatform.ActiveInHierarchy);
        Assert.Equal(expected == AimGuide.Landing.Water, inWater.ActiveInHierarchy);
        // Both shapes are drawn through whatever stands in front of them.
        var world = h.Host.GetSystem<RenderSystem>();
        Assert.NotEmpty(world.XRayRenderers);
        Assert.All(world.XRayRenderers, r => Assert.True(r.SceneObject.ActiveInHierarchy));

        h.Input.PointerUp();
        h.Step();
        Assert.Equal(AimGuide.Landing.None, guide.CurrentLanding);
        Assert.False(onPlatform.ActiveSelf || inWater.ActiveSelf);
        Assert.DoesNotContain(world.XRayRenderers, r => r.SceneObject.Name.StartsWith("Bead", StringComparison.Ordinal));
    }

    [Fact]
    public void Beads_CrowdAtTheTopOfTheFlight_WhereTheCharacterSlows()
    {
        using var h = Pond();
        Hold(h, new Vector2(0f, -FullPull));
        var player = EngineObject.FindObjectOfType<Player>()!;
        var beads = player.SceneObject.Transform.Children
            .Where(c => c.SceneObject.Name.StartsWith("Bead ", StringComparison.Ordinal) && c.SceneObject.ActiveSelf)
            .Select(c => c.Position).ToArray();
        Assert.True(beads.Length >= 5, $"{beads.Length} beads shown");
        float first = Vector3.Distance(beads[0], beads[1]);
        float middle = Vector3.Distance(beads[beads.Length / 2 - 1], beads[beads.Length / 2]);
        Assert.True(middle < first * 0.8f, $"gaps {first} at the start and {middle} at the top");
        // In flight order between the character and the marker, none at either end.
        float end = player.SceneObject.Find("Landing Marker")!.Transform.Position.Z;
        for (int i = 0; i < beads.Length; i++)
            Assert.True(beads[i].Z > (i == 0 ? 0.05f : beads[i - 1].Z) && beads[i].Z < end - 0.05f, $"bead {i} at {beads[i]}");
    }

    [Theory]
    [InlineData(0f)] // straight ahead: the top of the curve is what the HUD row would cover
    [InlineData(-500f)] // a wide pull to the right would put the marker past the window's edge
    [InlineData(500f)]
    public void AFullPull_KeepsTheMarkerAndTheCurvesTop_InTheClearPartOfTheScreen_ThenTheViewNarrowsBack(float dx)
    {
        using var h = Pond();
        var cam = Camera.Main!;
        float baseFov = cam.FieldOfView;
        var player = EngineObject.FindObjectOfType<Player>()!;
        var marker = player.SceneObject.Find("Landing Marker")!;

        Hold(h, new Vector2(dx, -FullPull), seconds: 1f);
        int w = h.Host.Screen.Width, ht = h.Host.Screen.Height;
        var path = player._pathHolder!.Path;
        foreach (var p in new[] { marker.Transform.Position, path.GetPointAtDistance(path.Length * 0.5f) })
        {
            var s = cam.WorldToScreenPoint(p, w, ht);
            float fromTop = ht - s.Y;
            // Clear of the top row, and lower still under the button columns in the corners.
            bool corner = s.X < 0.2f * w || s.X > 0.8f * w;
            Assert.True(s.X > 0 && s.X < w && fromTop > (corner ? 0.19f : 0.12f) * ht && fromTop < 0.94f * ht, $"{p} drawn at ({s.X}, {fromTop}) from the top-left");
        }

        h.Input.PointerUp();
        h.StepSeconds(2f);
        Assert.Equal(baseFov, cam.FieldOfView, 2);
    }
}
