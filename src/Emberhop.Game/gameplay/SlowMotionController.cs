using Emberhop.Engine;
using Emberhop.Engine.Messaging;
using Emberhop.Engine.Tweening;

/// <summary>
/// Answers "SlowMotion" requests (an index into <c>_slowMotionDatas</c>) by easing the global time
/// scale down and back up, with the physics step following it. One effect at a time: requests
/// during an effect are dropped. From its creation on, every new tween runs in real time, so
/// punches and shakes keep their speed while time is slowed.
/// </summary>
public class SlowMotionController : Behaviour
{
    protected internal SlowMotionData[] _slowMotionDatas = [];

    [NonSerialized] protected Sequence _sequence;
    [NonSerialized] private Action<float>? _changeTimeScale;
    [NonSerialized] private Action<int>? _startSlowMotion;
    /// <summary>The physics step in force before the effect; the step follows the scale from it and returns to it.</summary>
    [NonSerialized] private float _baseFixedDeltaTime;
    [NonSerialized] private bool _scaled;

    protected override void OnCreate()
    {
        _changeTimeScale = ChangeTimeScale;
        _startSlowMotion = StartSlowMotion;
        _baseFixedDeltaTime = GameTime.FixedDeltaTime;
        _sequence = Tweens.Sequence().SetRecyclable();
        // An empty sequence still counts as waiting until the tweens next advance; finished at once,
        // the controller is idle from creation and a request in the same frame is not dropped.
        _sequence.Complete();
        Tweens.DefaultRealTime = true;
        EventBus.Subscribe(EventTags.SlowMotion, _startSlowMotion, this, SubscriptionBinding.UntilDestroyed);
    }

    protected override void OnDestroy()
    {
        bool running = _sequence.IsActive;
        // A finished recyclable sequence is held until killed.
        _sequence.Kill();
        // A scene left in the middle of an effect: the next one starts at full speed, and its own
        // controller takes the restored step as its base rather than a slowed one.
        if (running) ChangeTimeScale(1f);
    }

    /// <summary>Plays preset <paramref name="index"/> unless an effect is still running.</summary>
    public void StartSlowMotion(int index)
    {
        if (_sequence.IsActive) return;
        var presets = _slowMotionDatas ?? [];
        if ((uint)index >= (uint)presets.Length || presets[index] is not { } d)
        {
            Log.Error($"SlowMotionController: no slow-motion preset {index} (there are {presets.Length})", this);
            return;
        }
        // A time scale of 0 would stop the effect's own clock and leave the game frozen.
        if (!(d.TimeScale > 0f))
        {
            Log.Error($"SlowMotionController: preset {index} has time scale {d.TimeScale}; it must be greater than 0", this);
            return;
        }
        // The project's step is not the engine default; taken afresh in case it was changed since creation.
        if (!_scaled) _baseFixedDeltaTime = GameTime.FixedDeltaTime;
        // The previous sequence may be a finished recyclable one that would otherwise stay held.
        _sequence.Kill();
        var change = _changeTimeScale ??= ChangeTimeScale;
        _sequence = Tweens.Sequence()
            .Append(Tweens.To(change, 1f, d.TimeScale, d.EnterDuration).SetEase(d.EnterEase))
            .Append(Tweens.To(change, d.TimeScale, 1f, d.ExitDuration).SetEase(d.ExitEase).SetDelay(d.Duration))
            .SetRealTime(false);
    }

    /// <summary>
    /// Sets the global time scale and scales the physics step with it, from the step in force before
    /// the effect; at 1 that step is restored exactly.
    /// </summary>
    public void ChangeTimeScale(float value)
    {
        GameTime.TimeScale = value;
        GameTime.FixedDeltaTime = value * _baseFixedDeltaTime;
        _scaled = value != 1f;
    }
}
