using Emberhop.Engine;

namespace Emberhop.Game.Tests.Architecture;

/// <summary>Builds small content sets of data assets and scenes for the architecture tests.</summary>
internal static class ArchitectureFixture
{
    /// <summary>A host over the given files; "assets/X.json" and "scenes/X.json" keys.</summary>
    public static HeadlessHost Host(params (string Path, string Json)[] files)
    {
        var dict = new Dictionary<string, string>();
        foreach (var (path, json) in files) dict[path] = json;
        return HeadlessHost.WithContent(dict);
    }

    public static (string, string) Asset(string name, string json) => ($"assets/{name}.json", json);

    public static (string, string) Scene(string name, string json) => ($"scenes/{name}.json", json);

    public static T Get<T>(this HeadlessHost h, string name) where T : DataAsset =>
        h.Host.Assets.Get<T>(name) ?? throw new InvalidOperationException($"no asset {name}");
}
