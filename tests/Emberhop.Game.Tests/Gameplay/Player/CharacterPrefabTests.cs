/*
 * Plays the character and camera prefabs through pointer input in a small pond scene and checks
 * aiming, flight, landing, drowning, camera shake and memory use. Scene writes that pond as JSON
 * with a chosen drop height and ground size, then loads it. Tests press, drag and release the
 * pointer with a step between, since input is seen frame by frame, and then read the results from
 * live objects. The last two tests count allocated bytes, so they warm the code up before
 * measuring.
 */
using Emberhop.Testing;
using System.Numerics;
using Emberhop.Engine;
using Emberhop.Engine.Cameras;
using Emberhop.Engine.Content;
using Emberhop.Engine.Rendering;

namespace Emberhop.Game.Tests.Gameplay;

/// <summary>The shipped character and camera prefabs, wired together in a small scene.</summary>
public class CharacterPrefabTests
{
    /// <summary>
    /// The ground's top lies at y = 0, so startHeight is the drop onto it. The water's top is at
    /// -1.5. A groundSize of 40 reaches 20 units each way, and one of 2 reaches a single unit.
    /// </summary>
    private static HeadlessHost Scene(float startHeight, float groundSize)
    {
        var files = ShippedContent.Files();
        // Invariant formatting writes 0.6 with a point; under a culture that uses a comma the JSON
        // would not parse. The doubled dollar sign keeps single braces as plain JSON.
        files["scenes/Pond.json"] = FormattableString.Invariant($$"""
            { "objects": [
              { "id": "player", "prefab": "Player", "position": [0, {{startHeight}}, 0] },
              { "id": "cam", "prefab": "MainCamera", "components": [ { "type": "CameraFollowRig", "Target": { "ref": "player", "component": "Transform" } } ] },
              { "id": "ground", "layer": "Ground", "position": [0, -0.5, 0], "components": [ { "type": "BoxCollider", "Size": [{{groundSize}}, 1, {{groundSize}}] } ] },
              { "id": "water", "layer": "Water", "position": [0, -2, 0], "components": [ { "type": "BoxCollider", "Size": [200, 1, 200] } ] }
            ] }
            """);
        var h = new HeadlessHost(ContentSet.FromMemory(files));
        h.LoadScene("Pond");
        return h;
    }

    /// <summary>How far the camera stands from where its rig and jolts put it: the shake alone.</summary>
    private static float ShakeOffset()
    {
        var cam = Camera.Main!;
        var rig = cam.SceneObject.GetComponent<CameraFollowRig>()!;
        var jolt = cam.SceneObject.GetComponent<CameraImpulseListener>()!;
        return Vector3.Distance(cam.Transform.Position, rig.FollowPoint + jolt.Offset);
    }

    [Fact]
    public void Aiming_ShowsTheLineAndMarker_AndReleasingFliesTheCharacterToTheMarker()
    {
        using var h = Scene(0f, 40f);
        h.StepSeconds(0.5f);
        var player = EngineObject.FindObjectOfType<Player>()!;
        var line = player.SceneObject.GetComponentInChildren<LineRenderer>(includeInactive: true)!;
        var marker = player.SceneObject.Find("Landing Marker")!;
        Assert.False(line.Enabled);
        Assert.False(marker.ActiveSelf);

        h.Input.PointerDown(new Vector2(270f, 600f));
        h.Step();
        // The drag goes 40 left and 200 down, and the jump goes the opposite way, to the right and
        // forward.
        h.Input.MovePointer(new Vector2(230f, 400f));
        h.Step();
        Assert.True(line.Enabled);
        Assert.True(line.PositionCount > 5);
        Assert.True(marker.ActiveSelf);
        // Read before the release, because the marker belongs to the aim and is not a record of
        // the flight.
        var target = marker.Transform.Position;
        Assert.True(target.X > 0.5f && target.Z > 2f, $"aimed forward and to the right, marker at {target}");

        h.Input.PointerUp();
        h.StepSeconds(2.5f);
        var at = player.Transform.Position;
        // Compares x and z alone, so a difference in height between marker and character does not
        // count.
        Assert.True(Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(target.X, target.Z)) < 0.3f, $"landed at {at}, marker was at {target}");
        Assert.False(player.InAir);
    }

    [Fact]
    public void FallingIntoWater_Splashes_SlowsTimeAndShakesTheCamera()
    {
        using var h = Scene(0f, 2f);
        h.StepSeconds(0.5f);
        var player = EngineObject.FindObjectOfType<Player>()!;
        var splash = player.SceneObject.Find("Splash")!;

        h.Input.PointerDown(new Vector2(270f, 600f));
        h.Step();
        // A straight pull of 300 carries the jump far beyond the ground's edge at z = 1, so it
        // comes down in the water.
        h.Input.MovePointer(new Vector2(270f, 300f));
        h.Step();
        h.Input.PointerUp();
        // Starts from the values of an uneventful run, no shake and normal speed, so a run where
        // nothing happens fails the checks below.
        float shake = 0f, slowest = 1f;
        for (int i = 0; i < 150; i++)
        {
            h.Step();
            // Shake and slow motion pass quickly, so the extremes are gathered on every frame.
            shake = MathF.Max(shake, ShakeOffset());
            slowest = MathF.Min(slowest, h.Host.Time.TimeScale);
        }
        Assert.True(player.IsDead);
        Assert.True(splash.ActiveSelf);
        Assert.NotNull(splash.GetComponent<ParticleEffect>());
        Assert.False(player.SceneObject.Find("View")!.ActiveSelf);
        Assert.True(slowest < 0.5f, $"time scale only fell to {slowest}");
        Assert.True(shake > 0.05f, $"the camera shook by {shake}");

        // Time must come back to exactly 1; a scale left low would slow everything after the
        // death.
        h.StepSeconds(4f);
        Assert.Equal(1f, h.Host.Time.TimeScale);
    }

    [Theory]
    [InlineData(5f, true)]
    [InlineData(0.6f, false)]
    public void Landing_AfterAHighDrop_ShakesTheCamera_ButASmallOneDoesNot(float height, bool shakes)
    {
        using var h = Scene(height, 40f);
        float shake = 0f;
        // No settling steps come first: the drop begins with the scene, so the landing falls
        // inside these frames.
        for (int i = 0; i < 120; i++)
        {
            h.Step();
            shake = MathF.Max(shake, ShakeOffset());
        }
        // The small threshold absorbs rounding in the camera sums. The 5-unit drop must shake the
        // camera, but it must not kill.
        Assert.Equal(shakes, shake > 1e-3f);
        Assert.False(EngineObject.FindObjectOfType<Player>()!.IsDead);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SteadyFrames_StandingOrAiming_AllocateNothingOnceWarm(bool aiming)
    {
        using var h = Scene(0f, 40f);
        h.StepSeconds(1f);
        var press = new Vector2(270f, 600f);
        // The pointer swings every frame, so the curve, the line and the marker are rebuilt each time.
        void Frame(int i)
        {
            // The drag stays between 100 and 200 downwards, so the aim is held while the curve
            // keeps changing.
            if (aiming) h.Input.MovePointer(press + new Vector2(60f * MathF.Sin(i * 0.1f), -150f - 50f * MathF.Sin(i * 0.07f)));
            h.Step();
        }
        if (aiming) h.Input.PointerDown(press);
        for (int i = 0; i < 60; i++) Frame(i);
        var line = EngineObject.FindObjectOfType<Player>()!.SceneObject.GetComponentInChildren<LineRenderer>(includeInactive: true)!;
        // Proves that the case measured is the intended one: the line shows when aiming and stays
        // hidden when standing.
        Assert.Equal(aiming, line.Enabled);

        Assert.Equal(0, SteadyAllocation.Bytes(() =>
        {
            // Continues from frame 60, so the pointer swings on without a jump from where the
            // warm-up left it.
            for (int i = 60; i < 360; i++) Frame(i);
        }));
    }

    [Fact]
    public void FlightFrames_AfterTheLaunch_AllocateNothingOnceWarm()
    {
        using var h = Scene(0f, 40f);
        h.StepSeconds(1f);
        var player = EngineObject.FindObjectOfType<Player>()!;
        var follower = player.SceneObject.GetComponent<PathFollower>()!;
        int flightFrames = 0, allocatingFrames = 0;
        // The first jump warms what a launch and a landing first create; the second is counted.
        for (int jump = 0; jump < 2; jump++)
        {
            h.Input.PointerDown(new Vector2(270f, 600f));
            h.Step();
            // The first jump is pulled 70 to the left and the second 70 to the right, so the
            // counted flight follows a different curve from the warm-up.
            h.Input.MovePointer(new Vector2(200f + 140f * jump, 420f));
            h.Step();
            h.Input.PointerUp();
            h.Step();
            h.Step(); // the launch frame: sound, squash, listener
            while (follower.IsActive)
            {
                // The counter covers the current thread and only grows, so any difference after
                // the step means that the step allocated.
                long before = GC.GetAllocatedBytesForCurrentThread();
                h.Step();
                // The frame the curve ends on logs and drops its listener: an event, not flight.
                if (jump == 1 && follower.IsActive)
                {
                    if (GC.GetAllocatedBytesForCurrentThread() != before) allocatingFrames++;
                    flightFrames++;
                }
            }
            // Lets the character land and settle, since the next jump has to start from the
            // ground.
            h.StepSeconds(1f);
            Assert.False(player.InAir);
        }
        // Guards against an empty pass: if the follower had not become active, the loop would be
        // skipped and no allocation counted.
        Assert.True(flightFrames > 20, $"only {flightFrames} frames of flight");
        // A flight that allocates does so every frame; one frame may carry the runtime's own one-off work.
        Assert.True(allocatingFrames <= 1, $"{allocatingFrames} of {flightFrames} flight frames allocated");
    }
}
