using Emberhop.Engine;
using Emberhop.Engine.Haptics;
using Emberhop.Engine.UI;

/// <summary>
/// The vibration switch: stored under "Vibration" (1 on, 0 off, absent counts as on) and applied as the haptics
/// device's global switch. The button on the same object flips it.
/// </summary>
public class VibrationToggleButton : SpriteSwapButton
{
    internal const string PreferenceKey = "Vibration";

    [NonSerialized] internal Button? _button;
    internal bool _isOn = true;
    [NonSerialized] private Action? _listener;

    protected override void OnCreate()
    {
        _button = GetComponent<Button>();
        if (_button.IsAlive()) _button.OnClick.AddListener(_listener = ToggleHaptics);
        else Log.Error("VibrationToggleButton needs a Button on the same object", SceneObject);
        _isOn = Preferences.GetInt(PreferenceKey, 1) > 0;
        SetHaptics(_isOn);
    }

    /// <summary>Stores and applies the setting and shows its picture.</summary>
    public void SetHaptics(bool isOn)
    {
        Preferences.SetInt(PreferenceKey, isOn ? 1 : 0);
        Haptics.Enabled = isOn;
        Refresh(isOn);
        // The HUD and the settings panel each carry a switch for the same setting: keep them showing it.
        foreach (var other in FindObjectsOfType<VibrationToggleButton>(includeInactive: true))
        {
            if (other == this || other._isOn == isOn) continue;
            other._isOn = isOn;
            other.Refresh(isOn);
        }
    }

    public void ToggleHaptics()
    {
        _isOn = !_isOn;
        SetHaptics(_isOn);
    }

    protected override void OnDestroy()
    {
        if (_button.IsAlive() && _listener is not null) _button.OnClick.RemoveListener(_listener);
    }
}
