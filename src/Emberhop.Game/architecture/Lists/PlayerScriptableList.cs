namespace Corvane.ScriptableArchitecture;

/// <summary>The sample characters in play; an item is the same component, not an equal one.</summary>
[AssetCatalogPath("Scriptable Architecture/Lists/ExamplePlayerList")]
public class PlayerScriptableList : ScriptableList<Player>
{
    public PlayerScriptableList() : base(ReferenceEqualityComparer.Instance) { }
}
