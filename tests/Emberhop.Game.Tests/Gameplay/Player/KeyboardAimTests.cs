/*
 * Checks that aiming with keys or a stick puts the landing marker, and later the character, where
 * the equivalent pointer drag does. Pond builds a scene with platforms at different heights over
 * the shipped content and lets it settle. A test aims and launches there, reads the results, and
 * then has DragAim repeat the same aim in a fresh Pond for comparison. Player and marker are
 * looked up in the current scene, so a run's values must be read before DragAim opens its own
 * host. Further tests cover the dead zone, a jump without an aim, and a focus group that takes the
 * keys.
 */
using System.Numerics;
using Emberhop.Engine;
using Emberhop.Engine.Content;
using Emberhop.Engine.UI;

namespace Emberhop.Game.Tests.Gameplay;

/// <summary>Aiming and launching from keys and a gamepad, against the same aim made with a drag.</summary>
public class KeyboardAimTests
{
    private static readonly Vector2 PressAt = new(270f, 600f);

    internal static Dictionary<string, string> ShippedContent()
    {
        // Climbs from the test binaries to the directory that holds the solution file. If no
        // parent has it, GetDirectoryName ends in null and Path.Combine throws.
        string root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Emberhop.slnx"))) root = Path.GetDirectoryName(root)!;
        string content = Path.Combine(root, "src", "Emberhop", "content");
        var files = new Dictionary<string, string>();
        // Keys are paths relative to the content folder with forward slashes, so they look the
        // same on every platform and a test can replace or add a scene by its key.
        foreach (var f in Directory.EnumerateFiles(content, "*.json", SearchOption.AllDirectories))
            files[Path.GetRelativePath(content, f).Replace('\\', '/')] = File.ReadAllText(f);
        return files;
    }

    // Platforms at different heights, so landing points depend on where the ray meets them.
    private static HeadlessHost Pond()
    {
        var files = ShippedContent();
        // The tops are at 0 for the ground, 0.3 for the far platform, which spans z 3 to 7, and
        // -1.5 for the water.
        files["scenes/Pond.json"] = """
            { "objects": [
              { "id": "player", "prefab": "Player", "position": [0, 0, 0] },
              { "id": "cam", "prefab": "MainCamera", "components": [ { "type": "CameraFollowRig", "Target": { "ref": "player", "component": "Transform" } } ] },
              { "id": "ground", "layer": "Ground", "position": [0, -0.5, 0], "components": [ { "type": "BoxCollider", "Size": [3, 1, 3] } ] },
              { "id": "far", "layer": "Ground", "position": [0, -0.2, 5], "components": [ { "type": "BoxCollider", "Size": [12, 1, 4] } ] },
              { "id": "water", "layer": "Water", "position": [0, -2, 0], "components": [ { "type": "BoxCollider", "Size": [200, 1, 200] } ] }
            ] }
            """;
        var h = new HeadlessHost(ContentSet.FromMemory(files));
        h.LoadScene("Pond");
        h.StepSeconds(0.5f);
        return h;
    }

    private static Player ThePlayer() => EngineObject.FindObjectOfType<Player>()!;

    private static Vector3 Marker() => ThePlayer().SceneObject.Find("Landing Marker")!.Transform.Position;

    /// <summary>Aims with a drag equivalent to <paramref name="aim"/> (in full pulls), returns the marker, then launches and returns where the character comes to rest.</summary>
    private static (Vector3 Marker, Vector3 Landed) DragAim(Vector2 aim)
    {
        using var h = Pond();
        // A full pull is 0.35 of the screen height in pixels, which turns an aim of length 1 into
        // a drag of that length.
        float full = 0.35f * h.Host.Screen.Height;
        h.Input.PointerDown(PressAt);
        h.Step();
        // The pointer moves against the aim, as with a slingshot: pulling down aims forward, and
        // pulling left aims right.
        h.Input.MovePointer(PressAt - aim * full);
        h.Step();
        var marker = Marker();
        h.Input.PointerUp();
        h.StepSeconds(3f);
        return (marker, ThePlayer().Transform.Position);
    }

    [Theory]
    [InlineData(Key.Up, Key.None, 30, 0)]             // half a pull straight ahead
    [InlineData(Key.W, Key.D, 48, 18)]         // forward and to the right
    [InlineData(Key.Up, Key.Left, 60, 24)]     // a full pull, to the left
    public void HeldKeys_AimAndLandWhereTheEquivalentDragDoes(Key forward, Key side, int forwardFrames, int sideFrames)
    {
        using var h = Pond();
        h.Input.KeyDown(forward);
        if (side != Key.None) h.Input.KeyDown(side);
        // The shorter key is let go before the step of its own frame number, so 18 side frames are
        // exactly 18 steps held. The longer one is released after the loop.
        for (int i = 0; i < Math.Max(forwardFrames, sideFrames); i++)
        {
            if (i == forwardFrames) h.Input.KeyUp(forward);
            if (side != Key.None && i == sideFrames) h.Input.KeyUp(side);
            h.Step();
        }
        h.Input.KeyUp(forward);
        if (side != Key.None) h.Input.KeyUp(side);
        h.Step();
        var player = ThePlayer();
        var aim = player.KeyAim;
        float sideSign = side is Key.Left or Key.A ? -1f : 1f;
        // A held key moves the aim by 1/60 per frame, up to 1: 48 frames forward and 18 to the
        // side give (0.3, 0.8). The aim outlives the release, since a frame without keys has
        // already run.
        Assert.Equal(Math.Min(1f, forwardFrames / 60f), aim.Y, 3);
        Assert.Equal(side == Key.None ? 0f : sideSign * sideFrames / 60f, aim.X, 3);
        var marker = Marker();

        h.Input.Tap(Key.Space);
        h.Step();
        Assert.True(player.InAir);
        h.StepSeconds(3f);
        // Read, like the marker, before DragAim loads another scene.
        var rest = player.Transform.Position;

        var drag = DragAim(aim);
        Assert.True(Vector3.Distance(marker, drag.Marker) < 1e-3f, $"keys put the marker at {marker}, the drag at {drag.Marker}");
        Assert.True(Vector3.Distance(rest, drag.Landed) < 1e-3f, $"keys landed at {rest}, the drag at {drag.Landed}");
    }

    [Fact]
    public void LeftStick_SetsTheAim_AndTheSouthButtonLaunchesLikeTheDrag()
    {
        using var h = Pond();
        var stick = new Vector2(0.3f, 0.8f);
        h.Input.SetLeftStick(stick);
        h.Step();
        // One frame is enough and the match is exact: the stick sets the aim outright, where keys
        // build it up.
        Assert.Equal(stick, ThePlayer().KeyAim);
        var marker = Marker();
        h.Input.Tap(GamepadButton.South);
        h.Step();
        // Let go once the launch has happened, as the pointer is in the drag run.
        h.Input.SetLeftStick(Vector2.Zero);
        h.StepSeconds(3f);
        var rest = ThePlayer().Transform.Position;
        var drag = DragAim(stick);
        Assert.True(Vector3.Distance(marker, drag.Marker) < 1e-3f, $"stick marker {marker}, drag {drag.Marker}");
        Assert.True(Vector3.Distance(rest, drag.Landed) < 1e-3f, $"stick landed at {rest}, drag at {drag.Landed}");
    }

    [Fact]
    public void StickInsideTheDeadZone_DoesNotAim_AndJumpWithoutAim_HopsInPlace()
    {
        using var h = Pond();
        // Inactive objects are included so that the line is found even while no aim is shown.
        var line = ThePlayer().SceneObject.GetComponentInChildren<Emberhop.Engine.Rendering.LineRenderer>(includeInactive: true)!;
        h.Input.SetLeftStick(new Vector2(0.1f, 0.1f));
        h.StepFrames(5);
        Assert.False(line.Enabled);
        var start = ThePlayer().Transform.Position;
        h.Input.Tap(Key.Enter);
        h.Step();
        Assert.True(ThePlayer().InAir);
        h.StepSeconds(3f);
        var rest = ThePlayer().Transform.Position;
        // Compares X and Z alone, because the hop is meant to change the height.
        Assert.True(Vector2.Distance(new Vector2(start.X, start.Z), new Vector2(rest.X, rest.Z)) < 0.05f, $"hopped from {start} to {rest}");
    }

    [Fact]
    public void AnOpenFocusGroup_KeepsTheKeysFromTheCharacter()
    {
        using var h = Pond();
        var panel = new SceneObject("Panel");
        panel.AddComponent<Canvas>();
        var button = new SceneObject("Button");
        button.Transform.SetParent(panel.Transform, false);
        button.AddComponent<Button>();
        panel.AddComponent<FocusGroup>();
        // Held until the end of the test, through the closing of the panel, so the last check
        // shows that a key already down starts to aim once the focus group is gone.
        h.Input.KeyDown(Key.Up);
        h.StepFrames(10);
        h.Input.Tap(Key.Space);
        h.Step();
        Assert.False(ThePlayer().InAir);
        Assert.Equal(Vector2.Zero, ThePlayer().KeyAim);

        panel.SetActive(false);
        h.StepFrames(10);
        Assert.True(ThePlayer().KeyAim.Y > 0f);
    }
}
