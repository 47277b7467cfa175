using Emberhop.Engine;

namespace Corvane.ScriptableArchitecture;

/// <summary>
/// Turns drops of a shared health variable into a damaged or a death channel. Starts each life at the
/// maximum; rises and unchanged writes raise nothing.
/// </summary>
public class Health : Behaviour
{
    protected internal FloatVariable? _currentHealth;
    protected internal FloatReference _maxHealth = new();
    protected internal EventNoParam? _onPlayerDamaged;
    protected internal EventNoParam? _onPlayerDeath;

    // The variable's previous value starts at zero on load, so a variable that already held the
    // maximum would report the first hit as a rise; this is the value the last notification left.
    [NonSerialized] private float _lastHealth;
    [NonSerialized] private FloatVariable? _subscribed;
    [NonSerialized] private bool _missingReported;

    /// <summary>Current health ÷ maximum, not clamped.</summary>
    public float Ratio => _currentHealth!.Value / _maxHealth.Value;

    public bool IsDead => _currentHealth!.Value <= 0;

    protected override void OnCreate()
    {
        if (!_currentHealth.IsAlive())
        {
            MissingReference.Report(this, ref _missingReported, "current health variable");
            return;
        }
        _currentHealth.Value = _maxHealth.Value;
        _lastHealth = _currentHealth.Value;
        _currentHealth.OnValueChanged += OnHealthChanged;
        _subscribed = _currentHealth;
    }

    protected override void OnDestroy()
    {
        if (_subscribed is not null) _subscribed.OnValueChanged -= OnHealthChanged;
    }

    /// <summary>Sets the health to 0; at 0 already nothing changes and nothing is raised.</summary>
    public void Kill() => _currentHealth!.Value = 0;

    public void OnHealthChanged(float newValue)
    {
        float before = _lastHealth;
        _lastHealth = newValue;
        if (!(newValue < before)) return;
        var channel = IsDead ? _onPlayerDeath : _onPlayerDamaged;
        if (channel.IsAlive()) channel.Raise();
    }
}
