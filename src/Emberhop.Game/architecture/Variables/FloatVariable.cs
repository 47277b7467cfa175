using Emberhop.Engine;

namespace Corvane.ScriptableArchitecture;

/// <summary>A shared 32-bit float. +0 and −0 are the same value, and so are two NaNs.</summary>
[AssetCatalogPath("Scriptable Architecture/Variables/float")]
public class FloatVariable : CustomVariable<float>
{
    protected override bool IsSameValue(float current, float candidate) =>
        current == candidate || (float.IsNaN(current) && float.IsNaN(candidate));

    public void Add(float amount) => Value = Value + amount;

    public override void Save() => Preferences.SetFloat(Name, m_value);

    public override void Load() => m_value = Preferences.GetFloat(Name, m_initialValue);

    /// <summary>A run-time variable that is neither persisted nor reset, holding <paramref name="value"/>.</summary>
    public static FloatVariable CreateInstance(string name, float value)
    {
        var variable = CustomVariableHelper.CreateDataAsset<FloatVariable>(name);
        variable.Value = value;
        return variable;
    }
}
