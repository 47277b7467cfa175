using System.Buffers;
using System.Globalization;
using System.IO.Enumeration;
using System.Text;
using System.Text.Unicode;

namespace Emberhop.Engine.Content;

/// <summary>
/// The content files of a game, read and parsed on first use and kept. Their layout and format are
/// described in docs/content-format.md.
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

    /// <summary>Largest content file read, in bytes: anything bigger is refused rather than parsed slowly.</summary>
    public const int MaxFileBytes = 4 * 1024 * 1024;

    private const int MaxFiles = 10_000;
    private const int MaxFolderDepth = 16;

    /// <summary>
    /// The content under <paramref name="root"/>. A missing folder gives an empty set; a folder that
    /// cannot be listed, or a path that is a file, is a <see cref="ContentException"/> naming the path.
    /// </summary>
    public static ContentSet FromDirectory(string root)
    {
        var full = Path.GetFullPath(root);
        if (File.Exists(full))
            throw new ContentException(full, 0, null, null, "this is a file; expected the content folder");
        return new ContentSet(full, ListFiles(full), rel =>
        {
            var path = Path.GetFullPath(Path.Combine(full, rel));
            // Content names never leave the content folder.
            if (!path.StartsWith(full + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
            return ReadFile(path, rel);
        }, () => ListFiles(full));
    }

    private static List<string> ListFiles(string full)
    {
        var files = new List<string>();
        try
        {
            if (Directory.Exists(full))
            {
                // Linked folders are not followed and the depth is bounded, so a link to the whole disk
                // (or back up the tree) cannot turn listing into a crawl.
                var listing = new FileSystemEnumerable<string>(full, static (ref FileSystemEntry e) => e.ToFullPath(),
                    new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = false, AttributesToSkip = 0, MaxRecursionDepth = MaxFolderDepth })
                {
                    ShouldIncludePredicate = static (ref FileSystemEntry e) => !e.IsDirectory && e.FileName.EndsWith(".json", StringComparison.Ordinal),
                    ShouldRecursePredicate = static (ref FileSystemEntry e) => (e.Attributes & FileAttributes.ReparsePoint) == 0,
                };
                foreach (var f in listing)
                {
                    if (files.Count == MaxFiles)
                        throw new ContentException(full, 0, null, null, $"more than {MaxFiles} content files; is this the content folder?");
                    files.Add(Path.GetRelativePath(full, f));
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            throw new ContentException(full, 0, null, null, "the content folder cannot be listed: " + e.Message);
        }
        return files;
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

    private static string? ReadFile(string path, string rel)
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return null;
            bytes = BoundedFile.ReadAllBytes(path, MaxFileBytes);
        }
        catch (FileTooLargeException e)
        {
            throw TooBig(rel, e.Bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            throw new ContentException(rel, 0, null, null, "the file cannot be read: " + e.Message);
        }
        return Decode(bytes, rel);
    }

    private static ContentException TooBig(string rel, long bytes) =>
        new(rel, 0, null, null, string.Create(CultureInfo.InvariantCulture,
            $"the file is {bytes / 1048576.0:0.0} MB; content files are at most {MaxFileBytes / 1048576} MB"));

    private static string Decode(byte[] bytes, string rel)
    {
        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith("\uFEFF"u8)) span = span[3..];
        var chars = new char[span.Length];
        var status = Utf8.ToUtf16(span, chars, out int read, out int written, replaceInvalidSequences: false);
        if (status != OperationStatus.Done)
        {
            int line = 1 + span[..read].Count((byte)'\n');
            throw new ContentException(rel, line, null, null, "the file is not valid UTF-8 text");
        }
        return new string(chars, 0, written);
    }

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
        if (text.Length > MaxFileBytes) throw TooBig("project.json", Encoding.UTF8.GetByteCount(text));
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
        if (text.Length > MaxFileBytes) throw TooBig(rel, Encoding.UTF8.GetByteCount(text));
        f = new ContentFile(name, rel, Parse(rel, text));
        _parsed[rel] = f;
        return f;
    }

    private static JsonObject Parse(string file, string text)
    {
        JsonNode node;
        try { node = JsonReader.Parse(text); }
        catch (JsonSyntaxException e)
        {
            var at = e.Column > 0 ? $" (column {e.Column})" : "";
            throw new ContentException(file, e.Line, null, null, $"malformed JSON{at}: {e.Message}");
        }
        return node as JsonObject ?? throw new ContentException(file, node.Line, null, null, $"expected an object at the top, found {node.Kind}");
    }
}
