using System.Numerics;

namespace Emberhop.Engine.Cameras;

/// <summary>
/// Put on the camera: turns impulses into a decaying jolt of its transform. The jolt is added as a
/// change of offset to the local position, so it composes with a follow rig, a shake or a parent
/// that moves the camera too, and it leaves the camera where those put it once it has died out.
/// Runs in real time by default, so a jolt plays out during slow motion and pauses.
/// </summary>
public sealed class CameraImpulseListener : Behaviour
{
    private const int MaxJolts = 8;

    private struct Jolt
    {
        public Vector3 Impulse;
        public float Duration;
        public float Frequency;
        public float Age;
    }

    /// <summary>Multiplies every received impulse.</summary>
    private float _gain = 1f;
    private bool _realTime = true;

    // Run-time state: a copy of the camera starts with no jolts.
    [NonSerialized] private readonly Jolt[] _jolts = new Jolt[MaxJolts];
    private int _count;
    private Vector3 _applied;

    /// <summary>Multiplies every received impulse.</summary>
    public float Gain { get => _gain; set => _gain = value; }

    /// <summary>Plays jolts out in real time, through slow motion and pauses.</summary>
    public bool RealTime { get => _realTime; set => _realTime = value; }

    /// <summary>The offset the jolts add to the camera now, world units.</summary>
    public Vector3 Offset => _applied;

    public int ActiveJolts => _count;

    /// <summary>Starts a jolt; when all slots are busy the oldest gives way.</summary>
    public void Receive(Vector3 impulse, float duration, float frequency)
    {
        if (!(duration > 0f)) return;
        if (_count == MaxJolts)
        {
            Array.Copy(_jolts, 1, _jolts, 0, MaxJolts - 1);
            _count--;
        }
        _jolts[_count++] = new Jolt { Impulse = impulse * _gain, Duration = duration, Frequency = Math.Max(0f, frequency) };
    }

    /// <summary>Offset of one jolt at <paramref name="age"/> seconds: full at once, swinging back and dying out quadratically.</summary>
    public static Vector3 JoltOffset(Vector3 impulse, float duration, float frequency, float age)
    {
        if (age >= duration || duration <= 0f) return Vector3.Zero;
        float x = 1f - age / duration;
        return impulse * (x * x * MathF.Cos(2f * MathF.PI * frequency * age));
    }

    protected override void OnEnable() => GameHost.Current.GetSystem<CameraImpulseSystem>().Register(this);

    protected override void OnDisable()
    {
        GameHost.Current.GetSystem<CameraImpulseSystem>().Unregister(this);
        Transform.LocalPosition -= _applied;
        _applied = Vector3.Zero;
        _count = 0;
    }

    protected override void OnLateUpdate()
    {
        if (_count == 0 && _applied == Vector3.Zero) return;
        float dt = _realTime ? GameTime.UnscaledDeltaTime : GameTime.DeltaTime;
        var offset = Vector3.Zero;
        int w = 0;
        for (int i = 0; i < _count; i++)
        {
            var j = _jolts[i];
            j.Age += dt;
            if (j.Age >= j.Duration) continue;
            offset += JoltOffset(j.Impulse, j.Duration, j.Frequency, j.Age);
            _jolts[w++] = j;
        }
        _count = w;
        Transform.LocalPosition += offset - _applied;
        _applied = offset;
    }
}
