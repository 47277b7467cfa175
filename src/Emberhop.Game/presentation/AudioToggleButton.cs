using Emberhop.Engine;
using Emberhop.Engine.Audio;
using Emberhop.Engine.UI;

/// <summary>
/// The sound switch: stored under "Audio" (1 on, 0 off, absent counts as on) and applied as the global listener
/// volume. The button on the same object flips it.
/// </summary>
public class AudioToggleButton : SpriteSwapButton
{
    internal const string PreferenceKey = "Audio";

    [NonSerialized] internal Button? _button;
    internal bool _isOn = true;

    protected override void OnCreate()
    {
        _button = GetComponent<Button>();
        if (_button.IsAlive()) _button.OnClick.AddListener(ToggleAudio);
        else Log.Error("AudioToggleButton needs a Button on the same object", SceneObject);
        _isOn = Preferences.GetInt(PreferenceKey, 1) > 0;
        SetAudio(_isOn);
    }

    /// <summary>Stores and applies the setting and shows its picture.</summary>
    public void SetAudio(bool isOn)
    {
        Preferences.SetInt(PreferenceKey, isOn ? 1 : 0);
        AudioListener.Volume = isOn ? 1f : 0f;
        Refresh(isOn);
        // The HUD and the settings panel each carry a switch for the same setting: keep them showing it.
        foreach (var other in FindObjectsOfType<AudioToggleButton>(includeInactive: true))
        {
            if (other == this || other._isOn == isOn) continue;
            other._isOn = isOn;
            other.Refresh(isOn);
        }
    }

    public void ToggleAudio()
    {
        _isOn = !_isOn;
        SetAudio(_isOn);
    }

    // The button belongs to this toggle: every listener added to it at run time goes with it (those
    // written in the content stay).
    protected override void OnDestroy()
    {
        if (_button.IsAlive()) _button.OnClick.RemoveAllListeners();
    }
}
