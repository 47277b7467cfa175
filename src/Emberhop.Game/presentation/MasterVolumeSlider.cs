using Emberhop.Engine;
using Emberhop.Engine.UI;

/// <summary>The master volume slider (0..1) on the same object: shows the stored volume and stores and applies every change.</summary>
public class MasterVolumeSlider : Behaviour
{
    [NonSerialized] private Slider? _slider;
    [NonSerialized] private Action<float>? _listener;

    protected override void OnCreate()
    {
        _slider = GetComponent<Slider>();
        if (!_slider.IsAlive())
        {
            Log.Error("MasterVolumeSlider needs a Slider on the same object", SceneObject);
            return;
        }
        _slider.OnValueChanged.AddListener(_listener = GameSettings.SetMasterVolume);
    }

    protected override void OnEnable()
    {
        if (_slider.IsAlive()) _slider.SetValueWithoutNotify(GameSettings.MasterVolume);
    }

    protected override void OnDestroy()
    {
        if (_slider.IsAlive() && _listener is not null) _slider.OnValueChanged.RemoveListener(_listener);
    }
}
