/// <summary>The reduce-motion switch: stored under "ReduceMotion" (absent counts as off). The button on the same object flips it.</summary>
public class ReduceMotionToggleButton : SettingToggleButton
{
    protected override bool Read() => GameSettings.ReduceMotion;
    protected override void Write(bool isOn) => GameSettings.SetReduceMotion(isOn);

    public void SetReduceMotion(bool isOn) => Set(isOn);
}
