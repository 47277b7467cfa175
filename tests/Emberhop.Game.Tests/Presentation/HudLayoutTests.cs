/*
 * Loads each shipped level headlessly, lets its opening settle, and projects the end marker and
 * the next platform into screen coordinates. HudRects gathers the rectangles of the visible HUD
 * images, NextPlatform picks the platform, and the local Check function tests each mesh's screen
 * point against each rectangle. Hits are collected in a list, so one failure reports them all.
 */
using System.Numerics;
using Emberhop.Engine;
using Emberhop.Engine.Rendering;
using Emberhop.Engine.UI;
using Emberhop.Game.Tests.Architecture.Bindings;

namespace Emberhop.Game.Tests.Presentation;

/// <summary>What the player must see at the start of a level is not under the HUD.</summary>
public class HudLayoutTests
{
    /// <summary>
    /// Makes one test case per level, leaving out entry 0 of the build list.
    /// </summary>
    public static TheoryData<string> ShippedLevels()
    {
        var data = new TheoryData<string>();
        var build = Emberhop.Testing.ShippedContent.Load().Project.BuildList;
        for (int i = 1; i < build.Count; i++) data.Add(build[i]);
        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void AtTheStart_TheEndMarkerAndTheNextPlatform_AreNotUnderTheHud(string level)
    {
        using var f = new BindingFixture();
        using var h = BindingFixture.ShippedContent();
        h.LoadScene(level);
        // The intro cover lifts and the camera settles behind the character.
        h.StepSeconds(1.2f);
        var cam = Camera.Main!;
        var player = EngineObject.FindObjectOfType<Player>()!.Transform.Position;
        var hud = HudRects();
        // Without this check, an empty HUD list would let the test pass without comparing
        // anything.
        Assert.NotEmpty(hud);

        var problems = new List<string>();
        var end = EngineObject.FindObjectOfType<EndLevelTrigger>()!.SceneObject;
        Check(end, "the end marker");
        var next = NextPlatform(h.Host.Scenes.ActiveSceneOrNull!, player, end);
        Assert.NotNull(next);
        Check(next, $"the next platform '{next.Name}'");
        Assert.True(problems.Count == 0, string.Join("\n", problems));

        void Check(SceneObject obj, string what)
        {
            // Each mesh stands for one point, its transform position, rather than its full
            // outline.
            foreach (var r in obj.GetComponentsInChildren<MeshRenderer>())
            {
                var s = cam.WorldToScreenPoint(r.Transform.Position);
                // A point behind the camera or off the screen is skipped, so something out of view
                // does not count as covered.
                if (s.Z <= 0f || s.X < 0 || s.Y < 0 || s.X > Screen.Width || s.Y > Screen.Height) continue;
                foreach (var (name, rect) in hud)
                    if (rect.Contains(new Vector2(s.X, s.Y)))
                        problems.Add($"{level}: {what} ({r.SceneObject.Name} at {s.X:0}, {s.Y:0}) is under {name}");
            }
        }
    }

    // Pieces of HUD drawn over the level: every visible image of a canvas that does not cover the whole screen.
    private static List<(string, Rect)> HudRects()
    {
        var list = new List<(string, Rect)>();
        float screen = Screen.Width * Screen.Height;
        foreach (var image in EngineObject.FindObjectsOfType<Image>())
        {
            if (!image.IsActiveAndEnabled || image.Color.A <= 0.01f) continue;
            var group = image.SceneObject.GetComponentInParent<OpacityGroup>();
            // An opaque image can still be invisible through its group, so the group's effective
            // opacity is checked as well.
            if (group is not null && group.EffectiveOpacity <= 0.01f) continue;
            var rect = image.SceneObject.GetComponent<RectTransform>()!.ScreenRect;
            // The cut-off is 40% of the screen area. On a 1000 by 2000 screen, images above
            // 800,000 square pixels are dropped, while a 1000 by 200 bar is kept.
            if (rect.Width * rect.Height > 0.4f * screen) continue;
            list.Add((image.SceneObject.Name, rect));
        }
        return list;
    }

    /// <summary>
    /// Looks at root objects only and returns null when none qualifies, which the caller asserts
    /// against.
    /// </summary>
    private static SceneObject? NextPlatform(Scene scene, Vector3 player, SceneObject end)
    {
        SceneObject? best = null;
        float bestDistance = float.MaxValue;
        int ground = Layers.NameToLayer("Ground"), platform = Layers.NameToLayer("Platform");
        foreach (var obj in scene.GetRootObjects())
        {
            if (obj == end) continue;
            if (obj.Layer != ground && obj.Layer != platform) continue;
            var p = obj.Transform.Position;
            // The platform must lie at least one unit ahead in z, which rules out one centred
            // under the player.
            if (p.Z < player.Z + 1f) continue;
            // Distance is measured on the ground plane, so a height difference does not affect the
            // choice.
            float d = Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(player.X, player.Z));
            if (d < bestDistance) { bestDistance = d; best = obj; }
        }
        return best;
    }
}
