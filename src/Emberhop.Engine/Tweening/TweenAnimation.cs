using System.Numerics;

namespace Emberhop.Engine.Tweening;

/// <summary>
/// A tween set up in a scene file and played on its own object, for example idle bobbing.
/// With <see cref="Relative"/> (the default) the end value is an offset from where the object is when the
/// animation starts. Other code stops it with <see cref="Kill"/>.
/// </summary>
public sealed class TweenAnimation : Behaviour
{
    private AnimatedProperty _property = AnimatedProperty.LocalPositionAxis;
    private Axis _axis = Axis.Y;
    /// <summary>End value (or offset) for the one-axis properties.</summary>
    private float _value = 0.25f;
    /// <summary>End value (or offset) for the vector properties.</summary>
    private Vector3 _vector = Vector3.Zero;
    private bool _relative = true;
    /// <summary>Seconds of one play.</summary>
    private float _duration = 1f;
    /// <summary>Seconds before the first play.</summary>
    private float _delay;
    private Ease _ease = Ease.InOutSine;
    /// <summary>Plays in all; -1 for ever.</summary>
    private int _loops = -1;
    private LoopKind _loopKind = LoopKind.Yoyo;
    /// <summary>Run in real time whatever the time scale; otherwise the tween system's default applies.</summary>
    private bool _realTime;
    private bool _playOnStart = true;

    private Tween _tween;

    public AnimatedProperty Property { get => _property; set => _property = value; }

    public Axis Axis { get => _axis; set => _axis = value; }

    /// <summary>End value (or offset) for the one-axis properties.</summary>
    public float Value { get => _value; set => _value = value; }

    /// <summary>End value (or offset) for the vector properties.</summary>
    public Vector3 Vector { get => _vector; set => _vector = value; }

    public bool Relative { get => _relative; set => _relative = value; }

    /// <summary>Seconds of one play.</summary>
    public float Duration { get => _duration; set => _duration = value; }

    /// <summary>Seconds before the first play.</summary>
    public float Delay { get => _delay; set => _delay = value; }

    public Ease Ease { get => _ease; set => _ease = value; }

    /// <summary>Plays in all; -1 for ever.</summary>
    public int Loops { get => _loops; set => _loops = value; }

    public LoopKind LoopKind { get => _loopKind; set => _loopKind = value; }

    /// <summary>Run in real time whatever the time scale.</summary>
    public bool RealTime { get => _realTime; set => _realTime = value; }

    public bool PlayOnStart { get => _playOnStart; set => _playOnStart = value; }

    /// <summary>The running tween, if any.</summary>
    public Tween Tween => _tween;

    public bool IsPlaying => _tween.IsActive;

    /// <summary>Starts the animation from the object's present placement, replacing a running one.</summary>
    public void Play()
    {
        _tween.Kill();
        var t = Transform;
        _tween = _property switch
        {
            AnimatedProperty.LocalPosition => t.MoveLocalTo(_vector, _duration),
            AnimatedProperty.LocalPositionAxis => t.MoveLocalTo(_axis, _value, _duration),
            AnimatedProperty.Scale => t.ScaleTo(_vector, _duration),
            _ => t.ScaleTo(_axis, _value, _duration),
        };
        _tween.SetRelative(_relative).SetEase(_ease).SetDelay(_delay).SetLoops(_loops, _loopKind);
        if (_realTime) _tween.SetRealTime();
    }

    /// <summary>Stops the animation where it is.</summary>
    public void Kill() => _tween.Kill();

    protected override void OnStart()
    {
        if (_playOnStart) Play();
    }

    protected override void OnDestroy() => _tween.Kill();
}
