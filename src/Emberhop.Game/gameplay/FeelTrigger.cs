using Emberhop.Engine;
using Emberhop.Engine.Messaging;
using Emberhop.Engine.Physics;

/// <summary>
/// Sends "SlowMotion" and "CameraShake" requests with a preset index for moments that deserve them.
/// It fires when its object becomes active (<c>_onEnable</c>, for an effect shown at a moment such
/// as a death splash), on a solid contact after a drop of at least <c>_minDropHeight</c> world units
/// from the highest point since the last contact (<c>_contactLayers</c>, for hard landings), or when
/// <see cref="Trigger"/> is called from a response. A preset index below 0 sends nothing.
/// </summary>
public class FeelTrigger : Behaviour
{
    protected internal int _slowMotionPreset = -1;
    protected internal int _cameraShakePreset = -1;
    protected internal bool _onEnable;
    protected internal LayerMask _contactLayers;
    protected internal float _minDropHeight = 2f;

    [NonSerialized] private float _peakHeight = float.NegativeInfinity;

    /// <summary>Highest world height reached since the last contact counted.</summary>
    public float PeakHeight => _peakHeight;

    /// <summary>Sends the configured requests.</summary>
    public void Trigger()
    {
        if (_slowMotionPreset >= 0) EventBus.Dispatch(EventTags.SlowMotion, _slowMotionPreset);
        if (_cameraShakePreset >= 0) EventBus.Dispatch(EventTags.CameraShake, _cameraShakePreset);
    }

    /// <summary>Sends "SlowMotion" with <paramref name="preset"/>.</summary>
    public void SlowMotion(int preset) => EventBus.Dispatch(EventTags.SlowMotion, preset);

    /// <summary>Sends "CameraShake" with <paramref name="preset"/>.</summary>
    public void CameraShake(int preset) => EventBus.Dispatch(EventTags.CameraShake, preset);

    protected override void OnEnable()
    {
        _peakHeight = Transform.Position.Y;
        if (_onEnable) Trigger();
    }

    protected override void OnLateUpdate()
    {
        float y = Transform.Position.Y;
        if (y > _peakHeight) _peakHeight = y;
    }

    protected override void OnContactBegin(Contact contact)
    {
        if (!_contactLayers.CompareLayer(contact.OtherLayer)) return;
        float y = Transform.Position.Y;
        if (y > _peakHeight) _peakHeight = y;
        float drop = _peakHeight - y;
        _peakHeight = y;
        if (drop >= _minDropHeight) Trigger();
    }
}
