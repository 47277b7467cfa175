namespace Emberhop.Engine.UI;

/// <summary>
/// An on/off control: a click flips <see cref="IsOn"/>. The on graphic is shown only while on and the off
/// graphic only while off. <see cref="OnValueChanged"/> runs only when the state actually changes.
/// </summary>
public sealed class Toggle : Selectable
{
    private bool _isOn = true;
    private Graphic? _onGraphic;
    private Graphic? _offGraphic;
    private ResponseList<bool> _onValueChanged = new();

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public Graphic? OnGraphic
    {
        get => _onGraphic;
        set { _onGraphic = value; if (_created) UpdateGraphics(); }
    }

    public Graphic? OffGraphic
    {
        get => _offGraphic;
        set { _offGraphic = value; if (_created) UpdateGraphics(); }
    }

    /// <summary>Runs with the new state after every change.</summary>
    public ResponseList<bool> OnValueChanged { get => _onValueChanged; set => _onValueChanged = value ?? new(); }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    /// <summary>Flips the state, as a click does.</summary>
    public void Flip() => IsOn = !_isOn;

    protected override void OnCreate()
    {
        base.OnCreate();
        UpdateGraphics();
    }

    protected override void HandleClick() => IsOn = !_isOn;

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        _isOn = value;
        // While loading, the graphics are put right when the toggle is created, and nobody hears of it.
        if (!_created) return;
        UpdateGraphics();
        if (notify) UiElements.Invoke(_onValueChanged, value, this);
    }

    private void UpdateGraphics()
    {
        if (_onGraphic.IsAlive()) _onGraphic.Enabled = _isOn;
        if (_offGraphic.IsAlive()) _offGraphic.Enabled = !_isOn;
    }
}
