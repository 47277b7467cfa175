using Emberhop.Engine;
using Emberhop.Engine.Cameras;
using Emberhop.Engine.Messaging;
using Emberhop.Engine.Rendering;
using Emberhop.Engine.Tweening;

/// <summary>Answers "CameraShake" requests (an index into <c>_shakeDatas</c>) by shaking the main camera, unless motion is reduced. Shakes may overlap.</summary>
public class CameraShakeController : Behaviour
{
    protected internal Camera? _camera;
    protected internal CameraShakeData[] _shakeDatas = [];

    [NonSerialized] private Action<int>? _shake;

    protected override void OnStart()
    {
        _camera = Camera.Main;
        _shake = Shake;
        EventBus.Subscribe(EventTags.CameraShake, _shake, this, SubscriptionBinding.UntilDestroyed);
    }

    /// <summary>Shakes the main camera with preset <paramref name="index"/>.</summary>
    public void Shake(int index)
    {
        var presets = _shakeDatas ?? [];
        if ((uint)index >= (uint)presets.Length || !presets[index].IsAlive())
        {
            Log.Error($"CameraShakeController: no camera shake preset {index} (there are {presets.Length})", this);
            return;
        }
        // The player asked for less motion; slow motion still marks the moment.
        if (CameraMotion.Reduced) return;
        var d = presets[index];
        _camera!.Transform.ShakePosition(d.Duration, d.Strength, d.Vibrato, d.Randomness, fadeOut: true);
    }
}
