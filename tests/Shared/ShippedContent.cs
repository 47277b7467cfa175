using Emberhop.Engine.Content;

namespace Emberhop.Testing;

/// <summary>The game's content folder in this repository, for tests and benchmarks over the shipped files.</summary>
internal static class ShippedContent
{
    private static string? s_folder;

    /// <summary><c>src/Emberhop/content</c>, found by walking up from the build output to the solution.</summary>
    public static string Folder => s_folder ??= Find();

    /// <summary>The shipped files, read from disk as the game reads them.</summary>
    public static ContentSet Load() => ContentSet.FromDirectory(Folder);

    /// <summary>Every shipped file by its path in the content folder ("scenes/Level1.json" → text), to change in memory.</summary>
    public static Dictionary<string, string> Files()
    {
        var files = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var path in Directory.EnumerateFiles(Folder, "*.json", SearchOption.AllDirectories))
            files[Path.GetRelativePath(Folder, path).Replace('\\', '/')] = File.ReadAllText(path);
        return files;
    }

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Emberhop.slnx"))) return Path.Combine(dir.FullName, "src", "Emberhop", "content");
        throw new DirectoryNotFoundException($"no Emberhop.slnx above {AppContext.BaseDirectory}: the shipped content cannot be found");
    }
}
