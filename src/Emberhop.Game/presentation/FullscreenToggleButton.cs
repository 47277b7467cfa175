using Emberhop.Engine;

/// <summary>
/// The fullscreen switch: shows the window's state each time the panel opens (F11 may have changed it),
/// and a click stores the choice under "Fullscreen" and asks the window to switch.
/// </summary>
public class FullscreenToggleButton : SettingToggleButton
{
    protected override bool ReadsOnEachShow => true;
    protected override bool Read() => GameHost.Current.Screen.FullScreen;
    protected override void Write(bool isOn) => GameSettings.SetFullscreen(isOn);

    public void SetFullscreen(bool isOn) => Set(isOn);
}
