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

    protected override void OnCreate()
    {
        _button = GetComponent<Button>();
        if (_button.IsAlive()) _button.OnClick.AddListener(ToggleHaptics);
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

    // The button belongs to this toggle: every listener added to it at run time goes with it (those
    // written in the content stay).
    protected override void OnDestroy()
    {
        if (_button.IsAlive()) _button.OnClick.RemoveAllListeners();
    }
}
