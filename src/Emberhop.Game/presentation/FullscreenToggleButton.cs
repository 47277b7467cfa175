using Emberhop.Engine;
using Emberhop.Engine.UI;

/// <summary>
/// The fullscreen switch: shows the window's state each time the panel opens (F11 may have changed it),
/// and a click stores the choice under "Fullscreen" and asks the window to switch.
/// </summary>
public class FullscreenToggleButton : SpriteSwapButton
{
    [NonSerialized] internal Button? _button;
    internal bool _isOn;
    [NonSerialized] private Action? _listener;

    protected override void OnCreate()
    {
        _button = GetComponent<Button>();
        if (_button.IsAlive()) _button.OnClick.AddListener(_listener = Toggle);
        else Log.Error("FullscreenToggleButton needs a Button on the same object", SceneObject);
    }

    protected override void OnEnable()
    {
        _isOn = GameHost.Current.Screen.FullScreen;
        Refresh(_isOn);
    }

    public void SetFullscreen(bool isOn)
    {
        _isOn = isOn;
        GameSettings.SetFullscreen(isOn);
        Refresh(isOn);
    }

    public void Toggle() => SetFullscreen(!_isOn);

    protected override void OnDestroy()
    {
        if (_button.IsAlive() && _listener is not null) _button.OnClick.RemoveListener(_listener);
    }
}
