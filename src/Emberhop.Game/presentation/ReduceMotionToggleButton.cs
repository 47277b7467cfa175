using Emberhop.Engine;
using Emberhop.Engine.UI;

/// <summary>The reduce-motion switch: stored under "ReduceMotion" (absent counts as off). The button on the same object flips it.</summary>
public class ReduceMotionToggleButton : SpriteSwapButton
{
    [NonSerialized] internal Button? _button;
    internal bool _isOn;
    [NonSerialized] private Action? _listener;

    protected override void OnCreate()
    {
        _button = GetComponent<Button>();
        if (_button.IsAlive()) _button.OnClick.AddListener(_listener = Toggle);
        else Log.Error("ReduceMotionToggleButton needs a Button on the same object", SceneObject);
        _isOn = GameSettings.ReduceMotion;
        Refresh(_isOn);
    }

    public void SetReduceMotion(bool isOn)
    {
        _isOn = isOn;
        GameSettings.SetReduceMotion(isOn);
        Refresh(isOn);
    }

    public void Toggle() => SetReduceMotion(!_isOn);

    protected override void OnDestroy()
    {
        if (_button.IsAlive() && _listener is not null) _button.OnClick.RemoveListener(_listener);
    }
}
