using System.Text.Json;
using System.Text.Json.Serialization;
using Emberhop.Engine;

namespace Emberhop.Desktop;

/// <summary>
/// The remembered window size, <c>window.json</c> in the config folder. A missing or unreadable file
/// gives the defaults; writes replace the file atomically.
/// </summary>
public sealed record WindowSettings(int Width, int Height, bool Fullscreen)
{
    public const string FileName = "window.json";
    public const int MinWidth = 240, MinHeight = 320, MaxSide = 16384;
    private const int MaxFileBytes = 64 * 1024;

    public static WindowSettings Load(string configDir, WindowSettings defaults, Action<string>? warn = null)
    {
        var path = Path.Combine(configDir, FileName);
        if (!File.Exists(path)) return defaults;
        try
        {
            var f = JsonSerializer.Deserialize(BoundedFile.ReadAllText(path, MaxFileBytes), WindowSettingsJson.Default.FileShape);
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

    /// <summary>
    /// This size, or one of the same shape that fits on a monitor of <paramref name="monitorWidth"/> ×
    /// <paramref name="monitorHeight"/>: a size remembered from a larger screen (or written by hand) would
    /// open a window whose buttons lie off the screen. A size that fits is kept as it is; one that does
    /// not is shrunk to nine tenths of the screen, leaving room for a title bar and a panel.
    /// </summary>
    public WindowSettings FitWithin(int monitorWidth, int monitorHeight)
    {
        if (monitorWidth <= 0 || monitorHeight <= 0 || (Width <= monitorWidth && Height <= monitorHeight)) return this;
        float scale = 0.9f * MathF.Min((float)monitorWidth / Width, (float)monitorHeight / Height);
        return this with
        {
            Width = Math.Max(MinWidth, (int)MathF.Round(Width * scale)),
            Height = Math.Max(MinHeight, (int)MathF.Round(Height * scale)),
        };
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
