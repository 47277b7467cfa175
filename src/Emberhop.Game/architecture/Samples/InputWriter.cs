using System.Numerics;
using Emberhop.Engine;

namespace Corvane.ScriptableArchitecture;

/// <summary>
/// Writes the "Horizontal" and "Vertical" axes into a shared input each frame, while the gate variable
/// is set and true; otherwise the input keeps its last value.
/// </summary>
public class InputWriter : Behaviour
{
    protected internal BoolVariable? _inputsEnabled;
    protected internal Vector2Variable? _inputs;

    [NonSerialized] private bool _missingReported;

    protected override void OnCreate()
    {
        // A gate with nothing to write to is a wiring fault even while the gate is closed.
        if (_inputsEnabled.IsAlive() && !_inputs.IsAlive())
            MissingReference.Report(this, ref _missingReported, "input variable to write");
    }

    protected override void OnUpdate()
    {
        if (!_inputsEnabled.IsAlive() || !_inputsEnabled.Value) return;
        if (!_inputs.IsAlive())
        {
            MissingReference.Report(this, ref _missingReported, "input variable to write");
            return;
        }
        _inputs.Value = new Vector2(Input.GetAxis("Horizontal"), Input.GetAxis("Vertical"));
    }
}
