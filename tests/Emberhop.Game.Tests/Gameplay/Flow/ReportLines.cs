using System.Text.Json;
using Emberhop.Engine.Services;

namespace Emberhop.Game.Tests.Gameplay;

/// <summary>The publisher reports a run has written to its data folder so far.</summary>
internal static class ReportLines
{
    public static List<(string Event, string Level, bool? Completed)> Read(string dataDirectory)
    {
        var result = new List<(string, string, bool?)>();
        var path = Path.Combine(dataDirectory, GameReports.FileName);
        if (!File.Exists(path)) return result;
        // The game may still hold the file open.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        while (reader.ReadLine() is { } line)
        {
            using var doc = JsonDocument.Parse(line);
            var e = doc.RootElement;
            result.Add((e.GetProperty("event").GetString()!, e.GetProperty("level").GetString()!,
                e.TryGetProperty("completed", out var c) ? c.GetBoolean() : null));
        }
        return result;
    }
}
