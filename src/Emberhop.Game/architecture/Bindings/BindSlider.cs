using Corvane.ScriptableArchitecture;
using Emberhop.Engine;
using Emberhop.Engine.UI;

/// <summary>
/// Writes the slider on its object into a float variable. On the first frame the slider is moved to the
/// variable's value (within its own range); after that only the slider writes, the variable is not followed.
/// </summary>
public class BindSlider : Behaviour
{
    protected internal FloatVariable? _boundVariable;
    [NonSerialized] protected internal Slider? _slider;

    [NonSerialized] private Action<float>? _listener;
    [NonSerialized] private bool _missingReported;

    protected override void OnCreate() => _slider = GetComponent<Slider>();

    protected override void OnStart()
    {
        if (!_slider.IsAlive())
        {
            MissingReference.Report(this, ref _missingReported, "Slider on its object");
            return;
        }
        if (_boundVariable.IsAlive()) _slider.Value = _boundVariable.Value;
        else MissingReference.Report(this, ref _missingReported, "float variable to bind");
        // Added after the first write so that write does not flow back into the variable.
        _listener = UpdateVariable;
        _slider.OnValueChanged.AddListener(_listener);
    }

    protected override void OnDestroy()
    {
        if (_listener is not null && _slider is not null) _slider.OnValueChanged.RemoveListener(_listener);
    }

    public void UpdateVariable(float value)
    {
        if (_boundVariable.IsAlive()) _boundVariable.Value = value;
        else MissingReference.Report(this, ref _missingReported, "float variable to bind");
    }
}
