/*
 * Drives a follow camera and its impulse listener through a headless host, frame by frame, and
 * checks where the camera ends up. The constructor builds the scene that the tests share in shape:
 * a target at the origin and a camera with both components. Tests then move or swap the target, or
 * fire an impulse, step the host, and compare the camera with the target's position plus the rig's
 * offset.
 */
using System.Numerics;

using Emberhop.Engine.Cameras;
using Emberhop.Engine.Tweening;

namespace Emberhop.Engine.Tests.Cameras;

public sealed class CameraTests : IDisposable
{
    private readonly HeadlessHost _h = new();
    private readonly Transform _target;
    private readonly SceneObject _camera;
    private readonly CameraFollowRig _rig;

    public CameraTests()
    {
        // Must come before any SceneObject is made, since their constructor is given only a name
        // and no host.
        _h.Host.MakeCurrent();
        _target = new SceneObject("Player").Transform;
        _camera = new SceneObject("Main Camera");
        _rig = _camera.AddComponent<CameraFollowRig>();
        _rig.Target = _target;
        _rig.Offset = new Vector3(0, 6, -7);
        _camera.AddComponent<CameraImpulseListener>();
    }

    public void Dispose() => _h.Dispose();

    [Fact]
    public void FollowRig_SettlesBehindAndAboveTheTarget_LookingAlongZ()
    {
        _h.Step();
        // The target is at the origin, so the offset itself is the expected position, reached
        // exactly after one frame with no easing.
        Assert.Equal(new Vector3(0, 6, -7), _camera.Transform.Position);

        _target.Position = new Vector3(2, 0, 10);
        _h.Step();
        var oneFrame = _camera.Transform.Position;
        _h.StepSeconds(3f);

        Assert.True(oneFrame.Z > -7f && oneFrame.Z < 3f, "eases rather than jumps");
        Assert.Equal(2f, _camera.Transform.Position.X, 3);
        // The follow point is 10 - 7 = 3 on Z; one frame earlier the camera had to be strictly
        // between -7 and 3.
        Assert.Equal(3f, _camera.Transform.Position.Z, 3);
        var forward = _camera.Transform.Forward;
        Assert.True(forward.Z > 0.5f && forward.Y < -0.3f, $"forward {forward}");
    }

    [Fact]
    public void Impulse_JoltsTheCamera_AndDiesOutAtTheFollowPoint_WithAShakeOnTop()
    {
        var source = new SceneObject("View").AddComponent<CameraImpulseSource>();
        source.Impulse = new Vector3(0, -0.5f, 0);
        source.Duration = 0.4f;
        _h.Step();
        var rest = _camera.Transform.Position;

        source.GenerateImpulse();
        _camera.Transform.ShakePosition(0.3f, 0.2f).SetRealTime();
        _h.Step();
        // Positive when the camera has moved down, as the impulse's negative Y asks. It is
        // measured before the time scale drops.
        float jolt = rest.Y - _camera.Transform.Position.Y;
        GameTime.TimeScale = 0.2f;
        _h.StepSeconds(0.6f);

        Assert.True(jolt > 0.2f, $"jolted by {jolt}");
        Assert.Equal(rest.X, _camera.Transform.Position.X, 4);
        Assert.Equal(rest.Y, _camera.Transform.Position.Y, 4);
        Assert.Equal(rest.Z, _camera.Transform.Position.Z, 4);
    }

    [Fact]
    public void NewTarget_DuringAJolt_SnapsTheRigThere_AndTheJoltStillDiesOutAtTheFollowPoint()
    {
        var source = new SceneObject("View").AddComponent<CameraImpulseSource>();
        source.Impulse = new Vector3(0, -0.5f, 0);
        source.Duration = 0.4f;
        _h.Step();
        source.GenerateImpulse();
        _h.Step();

        var next = new SceneObject("Next").Transform;
        next.Position = new Vector3(5, 0, 20);
        _rig.Target = next;
        _h.StepSeconds(0.6f);

        // Target (5, 0, 20) plus offset (0, 6, -7); exact equality shows the follow point snapped
        // instead of easing.
        Assert.Equal(new Vector3(5, 6, 13), _rig.FollowPoint);
        Assert.True(Vector3.Distance(_rig.FollowPoint, _camera.Transform.Position) < 1e-4f, $"camera at {_camera.Transform.Position}");
    }
}
