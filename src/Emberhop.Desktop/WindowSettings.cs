using System.Text.Json;
using System.Text.Json.Serialization;

namespace Emberhop.Desktop;

/// <summary>
/// The remembered window size, <c>window.json</c> in the config folder. A missing or unreadable file
/// gives the defaults; writes replace the file atomically.
/// </summary>
public sealed record WindowSettings(int Width, int Height, bool Fullscreen)
{
    public const string FileName = "window.json";
    public const int MinWidth = 240, MinHeight = 320, MaxSide = 16384;

    public static WindowSettings Load(string configDir, WindowSettings defaults, Action<string>? warn = null)
    {
        var path = Path.Combine(configDir, FileName);
        if (!File.Exists(path)) return defaults;
        try
        {
            var f = JsonSerializer.Deserialize(File.ReadAllText(path), WindowSettingsJson.Default.FileShape);
            if (f is null) return defaults;
            return new WindowSettings(
                Math.Clamp(f.Width, MinWidth, MaxSide), Math.Clamp(f.Height, MinHeight, MaxSide), f.Fullscreen);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            warn?.Invoke($"Window settings {path} cannot be read ({e.Message}); using the default size");
            return defaults;
        }
    }

    public void Save(string configDir)
    {
        Directory.CreateDirectory(configDir);
        var path = Path.Combine(configDir, FileName);
        var tmp = path + ".tmp";
        var json = JsonSerializer.Serialize(new FileShape { Width = Width, Height = Height, Fullscreen = Fullscreen }, WindowSettingsJson.Default.FileShape);
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var w = new StreamWriter(fs))
            {
                w.Write(json);
                w.Flush();
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A half-written temporary file is no use to the next start.
            try { File.Delete(tmp); } catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    public sealed class FileShape
    {
        [JsonPropertyName("width")] public int Width { get; set; }
        [JsonPropertyName("height")] public int Height { get; set; }
        [JsonPropertyName("fullscreen")] public bool Fullscreen { get; set; }
    }
}

[JsonSerializable(typeof(WindowSettings.FileShape))]
internal sealed partial class WindowSettingsJson : JsonSerializerContext;
