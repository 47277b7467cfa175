using Emberhop.Engine;

namespace Corvane.ScriptableArchitecture;

public static class CustomVariableHelper
{
    /// <summary>A new run-time instance of a data asset type, named <paramref name="name"/>; its enable hook has run.</summary>
    public static T CreateDataAsset<T>(string name) where T : DataAsset, new() => DataAsset.Create<T>(name);
}
