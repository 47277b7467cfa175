using Emberhop.Engine;

namespace Corvane.ScriptableArchitecture;

/// <summary>A shared 32-bit integer.</summary>
[AssetCatalogPath("Scriptable Architecture/Variables/int")]
public class IntVariable : CustomVariable<int>
{
    protected override bool IsSameValue(int current, int candidate) => current == candidate;

    /// <summary>Adds through the setter; wraps around on overflow.</summary>
    public void Add(int amount) => Value = unchecked(Value + amount);

    public override void Save() => Preferences.SetInt(Name, m_value);

    public override void Load() => m_value = Preferences.GetInt(Name, m_initialValue);

    /// <summary>A run-time variable that is neither persisted nor reset, holding <paramref name="value"/>.</summary>
    public static IntVariable CreateInstance(string name, int value)
    {
        var variable = CustomVariableHelper.CreateDataAsset<IntVariable>(name);
        variable.Value = value;
        return variable;
    }
}
