/*
 * Drives the slow-motion and camera-shake controllers, and the FeelTrigger that calls on them, in
 * a headless host with a fixed frame of 1/60 s. Fixture puts both controllers on one main camera
 * with known presets, and requests reach them through EventBus messages carrying a preset index or
 * by a direct call. Time is measured by stepping real frames and watching the host's time scale,
 * so durations are in real seconds even while the game is slowed. Shakes are judged by how far the
 * camera stands from the position it had before the request.
 */
using System.Numerics;
using Emberhop.Engine;
using Emberhop.Engine.Messaging;
using Emberhop.Engine.Physics;
using Emberhop.Engine.Rendering;
using Emberhop.Engine.Tweening;

namespace Emberhop.Game.Tests.Gameplay;

public class GameFeelTests
{
    private const float Frame = 1f / 60f;

    private sealed class Fixture : IDisposable
    {
        public readonly HeadlessHost H = new();
        public readonly SlowMotionController SlowMotion;
        public readonly CameraShakeController Shake;
        public readonly Camera Camera;

        public Fixture()
        {
            // The camera stays inactive while its components are added and their presets assigned,
            // so they first become active with the presets in place.
            var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
            cam.SetActive(false);
            Camera = cam.AddComponent<Camera>();
            SlowMotion = cam.AddComponent<SlowMotionController>();
            // Preset 0 is the playable one that most tests here use; preset 1 exists for the test
            // of a scale that cannot be played.
            SlowMotion._slowMotionDatas =
            [
                new SlowMotionData { EnterEase = Ease.OutQuad, EnterDuration = 0.1f, TimeScale = 0.2f, Duration = 0.5f, ExitDuration = 0.3f, ExitEase = Ease.Linear },
                new SlowMotionData { TimeScale = 0f },
            ];
            Shake = cam.AddComponent<CameraShakeController>();
            var preset = DataAsset.Create<CameraShakeData>("Hard");
            preset._duration = 0.4f;
            preset._strength = 0.5f;
            Shake._shakeDatas = [preset];
            cam.SetActive(true);
            H.Step(Frame);
        }

        public float Scale => H.Host.Time.TimeScale;

        /// <summary>Real seconds (from now) at which the time scale first meets <paramref name="condition"/>.</summary>
        public float SecondsUntil(Func<float, bool> condition, float limit = 10f)
        {
            // The step comes before the check, so a condition met on the first frame gives 1/60
            // rather than 0. Infinity means that it was not met within the limit.
            for (float t = 0f; t < limit; t += Frame)
            {
                H.Step(Frame);
                if (condition(Scale)) return t + Frame;
            }
            return float.PositiveInfinity;
        }

        public void Dispose() => H.Dispose();
    }

    [Theory]
    [InlineData(0.02f)]
    [InlineData(1f / 60f)] // the project's step
    public void SlowMotion_FallsToItsScale_HoldsItForDurationOverScaleInRealTime_ThenRecovers_WithThePhysicsStep(float step)
    {
        using var f = new Fixture();
        f.H.Host.Time.FixedDeltaTime = step;
        EventBus.Dispatch("SlowMotion", 0);

        // The small margin over 0.2 absorbs float error. The range below runs from the 0.1 s enter
        // duration to just past 0.1 / 0.2 = 0.5 s, the time the same ease would take entirely at
        // the slowed rate.
        float enter = f.SecondsUntil(s => s <= 0.2001f);
        Assert.InRange(enter, 0.1f, 0.6f);
        // The step shrinks with the time scale, 0.02 to 0.004 for instance, so the number of
        // physics steps in a real second stays the same.
        Assert.Equal(0.2f * step, f.H.Host.Time.FixedDeltaTime, 6);

        // The preset's 0.5 s is game time: at scale 0.2 it lasts 0.5 / 0.2 = 2.5 real seconds. The
        // tolerance is three frames.
        float hold = f.SecondsUntil(s => s > 0.2001f);
        Assert.Equal(2.5f, hold, 0.05f);

        float exit = f.SecondsUntil(s => s >= 1f);
        Assert.InRange(exit, 0.3f, 1.5f);
        // Compared without a tolerance: the recovery must end on exactly 1 and on the original
        // step, or small errors would pile up from one effect to the next.
        Assert.Equal(1f, f.Scale);
        Assert.Equal(step, f.H.Host.Time.FixedDeltaTime);

        // A second effect scales from the restored step, not from one it left behind.
        EventBus.Dispatch("SlowMotion", 0);
        f.SecondsUntil(s => s <= 0.2001f);
        Assert.Equal(0.2f * step, f.H.Host.Time.FixedDeltaTime, 6);
        f.SecondsUntil(s => s >= 1f);
        Assert.Equal(step, f.H.Host.Time.FixedDeltaTime);
    }

    [Fact]
    public void SlowMotion_RequestDuringAnEffectIsDropped_ButOneAfterItRuns()
    {
        float alone;
        // Times one undisturbed effect, and is disposed before the second fixture is made so that
        // the two hosts do not overlap.
        using (var baseline = new Fixture())
        {
            baseline.SlowMotion.StartSlowMotion(0);
            alone = baseline.SecondsUntil(s => s >= 1f);
        }
        using var f = new Fixture();
        f.SlowMotion.StartSlowMotion(0);
        f.H.StepSeconds(1f);
        // One second in, the effect is still in its 2.5 s hold. A restart would lengthen the total
        // measured below, and a queued request would slow time again after the recovery.
        f.SlowMotion.StartSlowMotion(0);
        float total = 1f + f.SecondsUntil(s => s >= 1f);
        Assert.Equal(alone, total, 2f * Frame);
        Assert.True(f.SecondsUntil(s => s < 1f, limit: 1f) == float.PositiveInfinity, "nothing was queued");

        f.SlowMotion.StartSlowMotion(0);
        Assert.True(f.SecondsUntil(s => s <= 0.2001f, limit: 1f) < 1f);
    }

    [Fact]
    public void SlowMotion_RequestedInTheFrameItsControllerIsCreated_Runs()
    {
        using var h = new HeadlessHost();
        var controller = new SceneObject("Main Camera").AddComponent<SlowMotionController>();
        controller._slowMotionDatas = [new SlowMotionData { EnterDuration = 0.1f, TimeScale = 0.2f, Duration = 0.5f, ExitDuration = 0.3f }];
        // No frame has run since the controller was added, so it must already be listening and
        // must not lose the request when it starts.
        EventBus.Dispatch("SlowMotion", 0);
        float lowest = 1f;
        for (int i = 0; i < 30; i++)
        {
            h.Step(Frame);
            lowest = MathF.Min(lowest, h.Host.Time.TimeScale);
        }
        Assert.Equal(0.2f, lowest, 3);
    }

    [Fact]
    public void SlowMotion_EndedByItsControllersDestruction_RestoresTheScaleAndTheStepAtOnce()
    {
        using var f = new Fixture();
        f.H.Host.Time.FixedDeltaTime = 1f / 60f;
        f.SlowMotion.StartSlowMotion(0);
        f.SecondsUntil(s => s <= 0.2001f);
        EngineObject.DestroyImmediate(f.SlowMotion.SceneObject);
        // No frame is stepped after the destruction, so the restoring has to happen within it.
        Assert.Equal((1f, 1f / 60f), (f.Scale, f.H.Host.Time.FixedDeltaTime));

        // A new controller must take 1/60 as its base step; had the slowed step survived, its
        // effect would end on 0.2 / 60 instead.
        var next = new SceneObject("Next Camera").AddComponent<SlowMotionController>();
        next._slowMotionDatas = [new SlowMotionData { EnterDuration = 0.1f, TimeScale = 0.5f, Duration = 0.1f, ExitDuration = 0.1f }];
        next.StartSlowMotion(0);
        f.SecondsUntil(s => s >= 1f);
        Assert.Equal(1f / 60f, f.H.Host.Time.FixedDeltaTime);
    }

    [Fact]
    public void SlowMotionAndShake_SentWithATextPayloadOrNone_DoNotReachTheirControllers()
    {
        using var f = new Fixture();
        var home = f.Camera.Transform.Position;
        // The controllers take an int payload, so neither the text "0" nor a message without a
        // payload may be read as preset 0.
        EventBus.Dispatch("SlowMotion", "0");
        EventBus.Dispatch("SlowMotion");
        EventBus.Dispatch("CameraShake", "0");
        EventBus.Dispatch("CameraShake");
        Assert.Equal(float.PositiveInfinity, f.SecondsUntil(s => s < 1f, limit: 0.5f));
        Assert.Equal(home, f.Camera.Transform.Position);
        Assert.Empty(f.H.Log.At(LogLevel.Error));
    }

    /// <summary>
    /// Index 1 exists but has scale 0, where a hold of duration over scale has no end; 2 is just
    /// past the two presets, and -1 is below the first.
    /// </summary>
    [Theory]
    [InlineData(1)] // a preset with time scale 0 would freeze the game for good
    [InlineData(2)]
    [InlineData(-1)]
    public void SlowMotion_WithAPresetItCannotPlay_LogsAnError_AndLeavesTimeAlone(int index)
    {
        using var f = new Fixture();
        f.SlowMotion.StartSlowMotion(index);
        f.H.StepSeconds(0.5f);
        Assert.Equal(1f, f.Scale);
        Assert.Contains("SlowMotionController", Assert.Single(f.H.Log.At(LogLevel.Error)).Message);
    }

    [Fact]
    public void TweensCreatedAfterTheController_KeepRealTimeSpeedDuringSlowMotion()
    {
        using var f = new Fixture();
        f.SlowMotion.StartSlowMotion(0);
        f.SecondsUntil(s => s <= 0.2001f);
        var box = new SceneObject("Box");
        box.Transform.MoveTo(new Vector3(10f, 0f, 0f), 1f);
        // A tween on scaled time would have covered about 1.05 × 0.2 = 0.21 of its way by now. The
        // hold lasts 2.5 s, so time is still slowed, as the next check confirms.
        f.H.StepSeconds(1.05f);
        Assert.Equal(0.2f, f.Scale, 3);
        Assert.Equal(10f, box.Transform.Position.X, 3);
    }

    [Fact]
    public void CameraShake_MovesTheMainCamera_AndLeavesItWhereItWasOnceOver()
    {
        using var f = new Fixture();
        var home = f.Camera.Transform.Position;
        EventBus.Dispatch("CameraShake", 0);
        float greatest = 0f;
        // Twenty frames are a third of a second, inside the preset's 0.4 s, so the camera is
        // sampled only while it shakes.
        for (int i = 0; i < 20; i++)
        {
            f.H.Step(Frame);
            greatest = MathF.Max(greatest, Vector3.Distance(home, f.Camera.Transform.Position));
        }
        // With a strength of 0.5 on each axis, the farthest offset is the diagonal 0.5 × √3, about
        // 0.87.
        Assert.InRange(greatest, 0.05f, 0.5f * MathF.Sqrt(3f) + 1e-3f);
        f.H.StepSeconds(0.5f);
        Assert.True(Vector3.Distance(home, f.Camera.Transform.Position) < 1e-4f);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(1, true)]  // slowed time does not stretch a shake
    [InlineData(2, false)] // a second request shakes on top of the first rather than replacing it
    public void CameraShake_RunsForItsDurationInRealTime_AndRequestsAddUp(int requests, bool slowed)
    {
        using var f = new Fixture();
        if (slowed)
        {
            f.SlowMotion.StartSlowMotion(0);
            f.SecondsUntil(s => s <= 0.2001f);
        }
        var home = f.Camera.Transform.Position;
        // Counted after the slow motion has begun, so tweens it may be running do not blur the
        // count of shakes.
        int before = Tweens.ActiveCount;
        for (int i = 0; i < requests; i++) EventBus.Dispatch("CameraShake", 0);
        Assert.Equal(before + requests, Tweens.ActiveCount);

        f.H.StepSeconds(0.3f);
        Assert.NotEqual(home, f.Camera.Transform.Position);
        f.H.StepSeconds(0.15f); // the preset lasts 0.4 s
        // With two shakes, the camera gets home only if both take back their own offsets.
        Assert.True(Vector3.Distance(home, f.Camera.Transform.Position) < 1e-4f);
        Assert.Equal(before, Tweens.ActiveCount);
        if (slowed) Assert.Equal(0.2f, f.Scale, 3);
    }

    [Fact]
    public void FeelTrigger_OnActivation_SendsItsSlowMotionAndShake()
    {
        using var f = new Fixture();
        var splash = new SceneObject("Splash");
        // The trigger acts on being enabled, so its object stays inactive until the presets are
        // set.
        splash.SetActive(false);
        var trigger = splash.AddComponent<FeelTrigger>();
        trigger._onEnable = true;
        trigger._slowMotionPreset = 0;
        trigger._cameraShakePreset = 0;
        var home = f.Camera.Transform.Position;
        splash.SetActive(true);
        f.H.StepFrames(3);
        Assert.True(f.Scale < 1f);
        Assert.NotEqual(home, f.Camera.Transform.Position);
    }

    [Theory]
    [InlineData(4f, true)]
    [InlineData(1f, false)]
    public void FeelTrigger_OnAContactAfterADrop_ShakesOnlyForAHardLanding(float dropFrom, bool shakes)
    {
        using var f = new Fixture();
        var floor = new SceneObject("Floor") { Layer = 6 };
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(10f, 1f, 10f);
        var ball = new SceneObject("Ball");
        ball.SetActive(false);
        ball.Transform.Position = new Vector3(0f, dropFrom, 0f);
        ball.AddComponent<RigidBody>();
        ball.AddComponent<SphereCollider>();
        var trigger = ball.AddComponent<FeelTrigger>();
        // Bit 6 matches the floor's layer. The minimum drop of 2 lies between the two rows, 4 and
        // 1.
        trigger._contactLayers = 1 << 6;
        trigger._minDropHeight = 2f;
        trigger._cameraShakePreset = 0;
        ball.SetActive(true);
        var home = f.Camera.Transform.Position;
        bool moved = false;
        // Two seconds, enough for the fall from 4 units; any single frame with the camera away
        // from home counts as a shake.
        for (int i = 0; i < 120; i++)
        {
            f.H.Step(Frame);
            moved |= f.Camera.Transform.Position != home;
        }
        Assert.Equal(shakes, moved);
        // No slow-motion preset was assigned, so even the hard landing must leave time alone.
        Assert.Equal(1f, f.Scale);
    }
}
