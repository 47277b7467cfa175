using Corvane.ScriptableArchitecture;
using Emberhop.Engine;
using Emberhop.Engine.UI;

/// <summary>
/// Writes the toggle on its object into a bool variable while enabled. Each enabling first sets the
/// toggle to the variable's value, so a change made elsewhere while disabled shows again.
/// </summary>
public class BindToggle : Behaviour
{
    protected internal BoolVariable? _boundVariable;
    [NonSerialized] protected internal Toggle? _toggle;

    [NonSerialized] private Action<bool>? _listener;
    [NonSerialized] private bool _missingReported;

    protected override void OnCreate()
    {
        _toggle = GetComponent<Toggle>();
        _listener = UpdateVariable;
    }

    protected override void OnEnable()
    {
        if (!_toggle.IsAlive())
        {
            MissingReference.Report(this, ref _missingReported, "Toggle on its object");
            return;
        }
        if (_boundVariable.IsAlive()) _toggle.IsOn = _boundVariable.Value;
        else MissingReference.Report(this, ref _missingReported, "bool variable to bind");
        _toggle.OnValueChanged.AddListener(_listener!);
    }

    protected override void OnDisable()
    {
        if (_toggle is not null) _toggle.OnValueChanged.RemoveListener(_listener!);
    }

    public void UpdateVariable(bool value)
    {
        if (_boundVariable.IsAlive()) _boundVariable.Value = value;
        else MissingReference.Report(this, ref _missingReported, "bool variable to bind");
    }
}
