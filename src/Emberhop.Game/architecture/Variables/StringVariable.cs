using Emberhop.Engine;

namespace Corvane.ScriptableArchitecture;

/// <summary>Shared text. Writing none always counts as a change.</summary>
[AssetCatalogPath("Scriptable Architecture/Variables/string")]
public class StringVariable : CustomVariable<string?>
{
    protected override bool IsSameValue(string? current, string? candidate) =>
        candidate is not null && string.Equals(current, candidate, StringComparison.Ordinal);

    // The store keeps text only, so none is saved as empty text.
    public override void Save() => Preferences.SetString(Name, m_value ?? "");

    public override void Load() => m_value = Preferences.GetString(Name, "");
}
