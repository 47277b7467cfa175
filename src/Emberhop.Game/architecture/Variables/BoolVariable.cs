using Emberhop.Engine;

namespace Corvane.ScriptableArchitecture;

/// <summary>A shared truth value; persisted as the integer 1 or 0.</summary>
[AssetCatalogPath("Scriptable Architecture/Variables/bool")]
public class BoolVariable : CustomVariable<bool>
{
    protected override bool IsSameValue(bool current, bool candidate) => current == candidate;

    public void Toggle() => Value = !Value;

    public override void Save() => Preferences.SetInt(Name, m_value ? 1 : 0);

    // Any positive number reads as true; a missing key as false, whatever the initial value.
    public override void Load() => m_value = Preferences.GetInt(Name, 0) > 0;
}
