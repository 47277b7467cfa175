using Emberhop.Engine;

namespace Corvane.ScriptableArchitecture;

/// <summary>
/// A data asset holding one shared value. Writes that do not change the value (by the type's own
/// equality) are ignored; a real change notifies <see cref="OnValueChanged"/>, then saves when the
/// asset is persisted. Once loaded the asset stays loaded for the rest of the run.
/// </summary>
public abstract class CustomVariable<T> : DataAsset, ISavable
{
    /// <summary>Receives the new value.</summary>
    public delegate void OnValueChangedDelegate(T value);

    protected internal T m_value = default!;

    /// <summary>A note for designers; no behaviour.</summary>
    public string DeveloperDescription = "";

    protected internal bool m_isReset;
    protected internal T m_initialValue = default!;
    protected internal bool m_isSaved;

    /// <summary>
    /// Called after each real change with the new value, in subscription order. A delegate field is
    /// immutable, so a notification always runs over the subscribers it started with.
    /// </summary>
    public event OnValueChangedDelegate? OnValueChanged;

    [NonSerialized] protected T m_previousValue = default!;

    public T Value
    {
        get => m_value;
        set
        {
            if (IsSameValue(m_value, value)) return;
            m_value = value;
            OnValueChanged?.Invoke(value);
            if (m_isSaved) Save();
            m_previousValue = value;
        }
    }

    /// <summary>The value the last completed change left; inside a notification, the value before it.</summary>
    public T PreviousValue => m_previousValue;

    /// <summary>Whether writing <paramref name="candidate"/> over <paramref name="current"/> is no change.</summary>
    protected abstract bool IsSameValue(T current, T candidate);

    public virtual void Save() { }
    public virtual void Load() { }

    /// <summary>Restores the initial value through the setter.</summary>
    public void Reset()
    {
        Value = m_initialValue;
        m_previousValue = m_initialValue;
    }

    protected override void OnEnable()
    {
        if (m_isSaved) Load();
        if (m_isReset) Reset();
        // The run-time value must survive scene changes.
        KeepLoaded = true;
    }
}
