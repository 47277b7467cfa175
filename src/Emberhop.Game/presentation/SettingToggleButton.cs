using Emberhop.Engine;
using Emberhop.Engine.UI;

/// <summary>
/// A stored on/off setting shown by two objects: the <see cref="Button"/> on the same object flips it, and
/// each change is stored and applied at once.
/// </summary>
public abstract class SettingToggleButton : SpriteSwapButton
{
    [NonSerialized] internal Button? _button;
    internal bool _isOn;
    [NonSerialized] private Action? _listener;

    /// <summary>The setting as stored or in force now.</summary>
    protected abstract bool Read();

    /// <summary>Stores and applies <paramref name="isOn"/>.</summary>
    protected abstract void Write(bool isOn);

    /// <summary>Whether the state is read again each time the switch shows, for settings changed elsewhere too.</summary>
    protected virtual bool ReadsOnEachShow => false;

    protected override void OnCreate()
    {
        _button = GetComponent<Button>();
        if (_button.IsAlive()) _button.OnClick.AddListener(_listener = Toggle);
        else Log.Error($"{GetType().Name} needs a Button on the same object", SceneObject);
        if (!ReadsOnEachShow) Show(Read());
    }

    protected override void OnEnable()
    {
        if (ReadsOnEachShow) Show(Read());
    }

    protected void Set(bool isOn)
    {
        Write(isOn);
        Show(isOn);
    }

    private void Show(bool isOn)
    {
        _isOn = isOn;
        Refresh(isOn);
    }

    public void Toggle() => Set(!_isOn);

    protected override void OnDestroy()
    {
        if (_button.IsAlive() && _listener is not null) _button.OnClick.RemoveListener(_listener);
    }
}
