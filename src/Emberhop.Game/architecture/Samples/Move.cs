using System.Numerics;
using Emberhop.Engine;

namespace Corvane.ScriptableArchitecture;

/// <summary>
/// Moves its object on the ground plane from a shared input: x along world x, y along world z, at
/// <see cref="_speed"/> units per second at full input. Height never changes.
/// </summary>
public class Move : Behaviour
{
    protected internal Vector2Variable? _inputs;
    protected internal FloatReference _speed = new();
    protected internal EventVector2? _onInputChanged;

    [NonSerialized] private Vector2Variable? _subscribed;
    [NonSerialized] private bool _missingReported;

    protected override void OnCreate()
    {
        if (!_inputs.IsAlive())
        {
            MissingReference.Report(this, ref _missingReported, "input variable");
            return;
        }
        if (MissingReference.IsEmpty(_speed)) MissingReference.Report(this, ref _missingReported, "speed (neither a constant nor a variable)");
        _inputs.OnValueChanged += OnInputValueChanged;
        _subscribed = _inputs;
    }

    protected override void OnDestroy()
    {
        if (_subscribed is not null) _subscribed.OnValueChanged -= OnInputValueChanged;
    }

    /// <summary>Passes each new input on to <see cref="_onInputChanged"/>.</summary>
    public void OnInputValueChanged(Vector2 value)
    {
        if (_onInputChanged.IsAlive()) _onInputChanged.Raise(value);
    }

    protected override void OnUpdate()
    {
        if (!_inputs.IsAlive() || MissingReference.IsEmpty(_speed)) return;
        var input = _inputs.Value;
        Transform.Position += new Vector3(input.X, 0, input.Y) * (_speed.Value * GameTime.DeltaTime);
    }
}
