using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Emberhop.Engine;

/// <summary>
/// Preferences in one JSON file. A write replaces the file atomically (a temporary file of this process,
/// flushed to disk, renamed over the old one, then the folder synced), so a crash or a power loss leaves the
/// old or the new file, never a torn one. Entries that cannot be read are reported and dropped while the
/// others are kept; the file as it was is first copied to <c>preferences.json.bad-TIME</c>, and a file that
/// cannot be read at all is moved there and the store starts empty. An earlier copy is never overwritten.
/// A failed write is logged once; the value stays in memory.
/// </summary>
public sealed class PreferenceStore
{
    private enum Kind { Int, Float, String }
    private readonly record struct Entry(Kind Kind, long Int, float Float, string? Text);

    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly string? _path;
    private readonly Logger _log;
    private bool _writeFailureReported;
    // Per process and store: two writers never share a temporary file.
    private readonly string _tempSuffix = $".{Environment.ProcessId}-{Random.Shared.Next():x8}.tmp";

    public const string FileName = "preferences.json";
    /// <summary>A larger file is no preferences file: it is set aside like an unreadable one.</summary>
    public const int MaxFileBytes = 4 * 1024 * 1024;

    /// <param name="folder">Data folder; null keeps the store in memory only.</param>
    public PreferenceStore(string? folder, Logger log)
    {
        _log = log;
        if (folder is null) return;
        _path = Path.Combine(folder, FileName);
        Load();
    }

    public string? FilePath => _path;

    /// <summary>
    /// Deletes temporary files that writers killed mid-write left in <paramref name="folder"/>. Only for a
    /// process that holds the folder's <see cref="DataFolderLock"/>: no other writer can be using them.
    /// </summary>
    public static void RemoveStaleTemporaryFiles(string folder)
    {
        try
        {
            foreach (var f in Directory.EnumerateFiles(folder, FileName + ".*tmp"))
            {
                try { File.Delete(f); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }


    public int GetInt(string key, int defaultValue = 0) =>
        _entries.TryGetValue(key, out var e) && e.Kind == Kind.Int ? (int)e.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _entries.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _entries.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.Text! : defaultValue;

    public bool HasKey(string key) => _entries.ContainsKey(key);

    public void SetInt(string key, int value) => Put(key, new Entry(Kind.Int, value, 0, null));
    public void SetFloat(string key, float value) => Put(key, new Entry(Kind.Float, 0, value, null));
    public void SetString(string key, string value) => Put(key, new Entry(Kind.String, 0, 0, value ?? ""));

    public void DeleteKey(string key)
    {
        if (_entries.Remove(key)) Save();
    }

    public void DeleteAll()
    {
        _entries.Clear();
        Save();
    }

    public IReadOnlyCollection<string> Keys => _entries.Keys;

    private void Put(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_entries.TryGetValue(key, out var old) && old.Equals(entry)) return;
        _entries[key] = entry;
        Save();
    }

    /// <summary>True while the last write failed: the changes since are only in memory.</summary>
    public bool Unsaved { get; private set; }

    public void Save()
    {
        if (_path is null) return;
        string tmp = _path + _tempSuffix;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            var bytes = Serialize();
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, _path, overwrite: true);
            DirectorySync.Sync(Path.GetDirectoryName(_path)!);
            Unsaved = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Unsaved = true;
            if (!_writeFailureReported)
            {
                _writeFailureReported = true;
                _log.Write(LogLevel.Error, $"Preferences could not be written to {_path}: {e.Message}; changes are kept in memory", null);
            }
            try { File.Delete(tmp); } catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException) { /* best effort */ }
        }
    }

    private byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", 1);
            w.WriteStartObject("entries");
            foreach (var (key, e) in _entries.OrderBy(k => k.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject(key);
                switch (e.Kind)
                {
                    case Kind.Int: w.WriteString("type", "int"); w.WriteNumber("value", e.Int); break;
                    case Kind.Float:
                        w.WriteString("type", "float");
                        // Non-finite floats are not JSON numbers: keep them as text.
                        if (float.IsFinite(e.Float)) w.WriteNumber("value", e.Float);
                        else w.WriteString("value", e.Float.ToString(CultureInfo.InvariantCulture));
                        break;
                    default: w.WriteString("type", "string"); w.WriteString("value", e.Text); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    private void Load()
    {
        if (_path is null || !File.Exists(_path)) return;
        var bad = new List<string>();
        try
        {
            var bytes = BoundedFile.ReadAllBytes(_path, MaxFileBytes);
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new FormatException($"expected an object at the top, found {doc.RootElement.ValueKind}");
            if (!doc.RootElement.TryGetProperty("entries", out var entries) || entries.ValueKind != JsonValueKind.Object)
                throw new FormatException("expected an object \"entries\"");
            foreach (var p in entries.EnumerateObject())
            {
                try { _entries[p.Name] = ReadEntry(p.Value); }
                catch (Exception e) when (e is FormatException or KeyNotFoundException or InvalidOperationException or OverflowException)
                {
                    _entries.Remove(p.Name);
                    bad.Add($"'{p.Name}' ({e.Message})");
                }
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException
                                      or IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            _entries.Clear();
            string aside = SetAside(move: true) ?? "(it could not be moved)";
            _log.Write(LogLevel.Warning, $"Preferences file {_path} could not be read ({e.Message}); it was moved to {aside} and defaults are used", null);
            return;
        }
        if (bad.Count == 0) return;
        // The file as it was is kept first; then the readable entries are written back, so the bad ones
        // are reported once rather than at every start.
        string? copy = SetAside(move: false);
        _log.Write(LogLevel.Warning,
            $"Preferences file {_path}: {bad.Count} entr{(bad.Count == 1 ? "y" : "ies")} could not be read and {(bad.Count == 1 ? "was" : "were")} dropped: {string.Join(", ", bad)}; " +
            $"the other {_entries.Count} {(_entries.Count == 1 ? "is" : "are")} kept" + (copy is null ? " (the file could not be copied aside)" : $"; the file as it was is in {copy}"), null);
        if (copy is not null) Save();
    }

    private static Entry ReadEntry(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException($"expected an object, found {e.ValueKind}");
        var type = e.GetProperty("type").GetString();
        var v = e.GetProperty("value");
        return type switch
        {
            // Past the int range is no value GetInt could return: refuse it rather than wrap it.
            "int" => new Entry(Kind.Int, v.GetInt32(), 0, null),
            "float" => new Entry(Kind.Float, 0, v.ValueKind == JsonValueKind.String
                ? float.Parse(v.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture) : v.GetSingle(), null),
            "string" => new Entry(Kind.String, 0, 0, v.GetString() ?? throw new FormatException("expected a string value")),
            _ => throw new FormatException($"unknown entry type '{type}'"),
        };
    }

    /// <summary>Moves or copies the file to a <c>.bad-TIME</c> name that is not taken yet; null when that fails.</summary>
    private string? SetAside(bool move)
    {
        string stem = $"{_path}.bad-{DateTime.UtcNow:yyyyMMdd-HHmmss}";
        for (int n = 1; n < 1000; n++)
        {
            string aside = n == 1 ? stem : $"{stem}-{n}";
            if (File.Exists(aside)) continue;
            try
            {
                if (move) File.Move(_path!, aside, overwrite: false);
                else File.Copy(_path!, aside, overwrite: false);
                DirectorySync.Sync(Path.GetDirectoryName(_path)!);
                return aside;
            }
            catch (IOException) when (File.Exists(aside)) { /* taken in the meantime: try the next name */ }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        }
        return null;
    }
}
