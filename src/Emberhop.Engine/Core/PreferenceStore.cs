using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Emberhop.Engine;

/// <summary>
/// Preferences in one JSON file. A write replaces the file atomically (temporary file, flush to disk,
/// rename), so a crash leaves the old or the new file, never a torn one. A file that cannot be read is
/// moved aside as <c>preferences.json.bad-TIME</c> and the store starts empty. A failed write is logged
/// once; the value stays in memory.
/// </summary>
public sealed class PreferenceStore
{
    private enum Kind { Int, Float, String }
    private readonly record struct Entry(Kind Kind, long Int, float Float, string? Text);

    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly string? _path;
    private readonly Logger _log;
    private bool _writeFailureReported;

    public const string FileName = "preferences.json";

    /// <param name="folder">Data folder; null keeps the store in memory only.</param>
    public PreferenceStore(string? folder, Logger log)
    {
        _log = log;
        if (folder is null) return;
        _path = Path.Combine(folder, FileName);
        Load();
    }

    public string? FilePath => _path;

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

    public void Save()
    {
        if (_path is null) return;
        string tmp = _path + ".tmp";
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
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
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
        try
        {
            var bytes = File.ReadAllBytes(_path);
            using var doc = JsonDocument.Parse(bytes);
            var entries = doc.RootElement.GetProperty("entries");
            foreach (var p in entries.EnumerateObject())
            {
                var type = p.Value.GetProperty("type").GetString();
                var v = p.Value.GetProperty("value");
                _entries[p.Name] = type switch
                {
                    "int" => new Entry(Kind.Int, v.GetInt64(), 0, null),
                    "float" => new Entry(Kind.Float, 0, v.ValueKind == JsonValueKind.String
                        ? float.Parse(v.GetString()!, CultureInfo.InvariantCulture) : v.GetSingle(), null),
                    "string" => new Entry(Kind.String, 0, 0, v.GetString() ?? ""),
                    _ => throw new FormatException($"unknown entry type '{type}' for key '{p.Name}'"),
                };
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or KeyNotFoundException or InvalidOperationException
                                      or IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            _entries.Clear();
            string aside = $"{_path}.bad-{DateTime.UtcNow:yyyyMMdd-HHmmss}";
            try { File.Move(_path, aside, overwrite: true); }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException) { aside = "(could not be moved)"; }
            _log.Write(LogLevel.Warning, $"Preferences file {_path} could not be read ({e.Message}); it was moved to {aside} and defaults are used", null);
        }
    }
}
