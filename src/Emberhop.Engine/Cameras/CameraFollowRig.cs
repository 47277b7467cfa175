using System.Numerics;

namespace Emberhop.Engine.Cameras;

/// <summary>
/// Follows a target from behind and above, looking along +z tilted down by <see cref="Pitch"/> degrees.
/// The position eases towards target + <see cref="Offset"/> with a time constant of <see cref="SmoothTime"/>.
/// It moves the transform by the change of its own follow point rather than setting it, so shakes
/// and impulse jolts on the same object add on top instead of being overwritten.
/// </summary>
public sealed class CameraFollowRig : Behaviour
{
    private Transform? _target;
    /// <summary>From the target to the camera, world units.</summary>
    private Vector3 _offset = new(0f, 6f, -7f);
    /// <summary>Downward tilt in degrees.</summary>
    private float _pitch = 38f;
    /// <summary>Seconds to close about two thirds of the distance; 0 follows rigidly.</summary>
    private float _smoothTime = 0.3f;
    /// <summary>Follow in real time, so slow motion does not make the camera lag.</summary>
    private bool _realTime = true;

    private Vector3 _followPoint;
    private bool _placed;
    private bool _snapPending;

    /// <summary>The object followed; a new one is jumped to at the next late update rather than eased to.</summary>
    public Transform? Target
    {
        get => _target;
        // Keeps _placed: the jump goes by the change of follow point, so a running jolt is not lost.
        set { _target = value; _snapPending = true; }
    }

    /// <summary>From the target to the camera, world units.</summary>
    public Vector3 Offset { get => _offset; set => _offset = value; }

    /// <summary>Downward tilt in degrees.</summary>
    public float Pitch { get => _pitch; set => _pitch = value; }

    /// <summary>Seconds to close about two thirds of the distance; 0 (or less) follows rigidly.</summary>
    public float SmoothTime { get => _smoothTime; set => _smoothTime = value; }

    /// <summary>Follow in real time, so slow motion does not make the camera lag.</summary>
    public bool RealTime { get => _realTime; set => _realTime = value; }

    /// <summary>Where the rig itself puts the camera, before any shake or jolt.</summary>
    public Vector3 FollowPoint => _followPoint;

    /// <summary>Jumps to the follow point at once.</summary>
    public void SnapToTarget()
    {
        if (!_target.IsAlive()) return;
        var goal = _target.Position + _offset;
        if (_placed) Transform.Position += goal - _followPoint;
        else Transform.Position = goal;
        _followPoint = goal;
        _placed = true;
        _snapPending = false;
        Transform.Rotation = MathX.FromEuler(new Vector3(_pitch, 0f, 0f));
    }

    protected override void OnStart() => SnapToTarget();

    protected override void OnLateUpdate()
    {
        if (!_target.IsAlive()) return;
        if (!_placed || _snapPending) { SnapToTarget(); return; }
        var goal = _target.Position + _offset;
        float dt = _realTime ? GameTime.UnscaledDeltaTime : GameTime.DeltaTime;
        float k = _smoothTime <= 0f ? 1f : 1f - MathF.Exp(-dt / _smoothTime);
        var next = Vector3.Lerp(_followPoint, goal, k);
        Transform.Position += next - _followPoint;
        _followPoint = next;
        Transform.Rotation = MathX.FromEuler(new Vector3(_pitch, 0f, 0f));
    }
}
