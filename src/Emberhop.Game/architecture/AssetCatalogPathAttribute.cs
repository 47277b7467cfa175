namespace Corvane.ScriptableArchitecture;

/// <summary>Where the authoring tools offer a data asset type for creation.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class AssetCatalogPathAttribute(string path) : Attribute
{
    public string Path { get; } = path;
}
