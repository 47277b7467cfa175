namespace Emberhop.Engine.Content;

/// <summary>
/// The content files of a game: <c>project.json</c>, <c>scenes/*.json</c>, <c>prefabs/*.json</c>,
/// <c>assets/**/*.json</c> (the file name is the asset's name) and <c>sounds/*.json</c>. Files are
/// read and parsed on first use and kept.
/// </summary>
public sealed class ContentSet
{
    private readonly Func<string, string?> _read;
    private readonly Func<IEnumerable<string>>? _list;
    private readonly Dictionary<string, string> _scenes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _prefabs = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _assets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _sounds = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ContentFile> _parsed = new(StringComparer.Ordinal);
    private ProjectSettings? _project;

    private ContentSet(string root, IEnumerable<string> files, Func<string, string?> read, Func<IEnumerable<string>>? list = null)
    {
        Root = root;
        _read = read;
        _list = list;
        Index(files);
    }

    private void Index(IEnumerable<string> files)
    {
        foreach (var f in files)
        {
            var rel = f.Replace('\\', '/');
            if (!rel.EndsWith(".json", StringComparison.Ordinal)) continue;
            var name = Path.GetFileNameWithoutExtension(rel);
            if (rel.StartsWith("scenes/", StringComparison.Ordinal)) _scenes[name] = rel;
            else if (rel.StartsWith("prefabs/", StringComparison.Ordinal)) _prefabs[name] = rel;
            else if (rel.StartsWith("assets/", StringComparison.Ordinal)) _assets[name] = rel;
            else if (rel.StartsWith("sounds/", StringComparison.Ordinal)) _sounds[name] = rel;
        }
    }

    /// <summary>Where the files come from (a folder, or "memory").</summary>
    public string Root { get; }

    public static string DefaultRoot => Path.Combine(AppContext.BaseDirectory, "content");

    public static ContentSet FromDirectory(string root)
    {
        var full = Path.GetFullPath(root);
        IEnumerable<string> List() => Directory.Exists(full)
            ? Directory.EnumerateFiles(full, "*.json", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(full, f)).ToList()
            : [];
        return new ContentSet(full, List(), rel =>
        {
            var path = Path.GetFullPath(Path.Combine(full, rel));
            // Content names never leave the content folder.
            if (!path.StartsWith(full + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
            return File.Exists(path) ? File.ReadAllText(path) : null;
        }, List);
    }

    /// <summary>
    /// Forgets every parsed file and lists the folder again, so the next read sees the files as they are now
    /// (live reload). The project settings are kept: they shape the running host.
    /// </summary>
    public void Reload()
    {
        _parsed.Clear();
        if (_list is null) return;
        _scenes.Clear();
        _prefabs.Clear();
        _assets.Clear();
        _sounds.Clear();
        Index(_list());
    }

    /// <summary>The relative path of the asset file named <paramref name="name"/> (assets may sit in subfolders), or null.</summary>
    public string? AssetFile(string name) => _assets.TryGetValue(name, out var rel) ? rel : null;

    /// <summary>Content held in memory, keyed by relative path ("scenes/Level1.json").</summary>
    public static ContentSet FromMemory(IReadOnlyDictionary<string, string> files) =>
        new("memory", files.Keys, rel => files.TryGetValue(rel, out var t) ? t : null);

    public static ContentSet Empty() => FromMemory(new Dictionary<string, string>());

    public IEnumerable<string> SceneNames => _scenes.Keys;
    public IEnumerable<string> PrefabNames => _prefabs.Keys;
    public IEnumerable<string> AssetNames => _assets.Keys;
    public IEnumerable<string> SoundNames => _sounds.Keys;

    public bool HasScene(string name) => _scenes.ContainsKey(name);
    public bool HasPrefab(string name) => _prefabs.ContainsKey(name);
    public bool HasAsset(string name) => _assets.ContainsKey(name);

    public ProjectSettings Project => _project ??= LoadProject();

    private ProjectSettings LoadProject()
    {
        var text = _read("project.json");
        if (text is null) return ProjectSettings.Default();
        return ProjectSettings.Parse(Parse("project.json", text));
    }

    public ContentFile GetScene(string name) =>
        _scenes.TryGetValue(name, out var rel) ? GetFile(name, rel)
            : throw new ContentException("scenes/" + name + ".json", 0, null, null, $"there is no scene named '{name}'");

    public ContentFile? GetPrefabOrNull(string name) => _prefabs.TryGetValue(name, out var rel) ? GetFile(name, rel) : null;
    public ContentFile? GetAssetOrNull(string name) => _assets.TryGetValue(name, out var rel) ? GetFile(name, rel) : null;
    public ContentFile? GetSoundOrNull(string name) => _sounds.TryGetValue(name, out var rel) ? GetFile(name, rel) : null;

    /// <summary>Raw text of a content file by relative path, or null.</summary>
    public string? ReadText(string relativePath) => _read(relativePath);

    private ContentFile GetFile(string name, string rel)
    {
        if (_parsed.TryGetValue(rel, out var f)) return f;
        var text = _read(rel) ?? throw new ContentException(rel, 0, null, null, "the file cannot be read");
        f = new ContentFile(name, rel, Parse(rel, text));
        _parsed[rel] = f;
        return f;
    }

    private static JObject Parse(string file, string text)
    {
        JNode node;
        try { node = JsonReader.Parse(text); }
        catch (JsonSyntaxException e) { throw new ContentException(file, e.Line, null, null, "malformed JSON: " + e.Message); }
        return node as JObject ?? throw new ContentException(file, node.Line, null, null, $"expected an object at the top, found {node.Kind}");
    }
}
