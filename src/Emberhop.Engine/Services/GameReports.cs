using System.Globalization;

namespace Emberhop.Engine.Services;

/// <summary>
/// The publisher's game SDK as this game sees it: level reports appended as JSON lines to
/// <c>reports.jsonl</c> in the host's data folder (with no data folder, only logged), plus one log line each.
/// <code>{"time":"2026-01-01T12:00:00.000Z","event":"game_finished","completed":false,"score":0,"level":"3"}</code>
/// Nothing is returned: callers rely on no result.
/// </summary>
public static class GameReports
{
    public const string FileName = "reports.jsonl";

    /// <summary>A level began; <paramref name="levelText"/> is the level number as text.</summary>
    public static void GameStarted(string levelText)
    {
        var host = GameHost.Current;
        Log.Info($"GameReports: game started, level {levelText}");
        var reports = host.GetSystem<ReportsSystem>();
        reports.Raise(new LevelReport(LevelReport.Kind.GameStarted, levelText ?? ""));
        reports.File.Append(levelText ?? "", static (json, level) =>
        {
            json.WriteString("time", Now());
            json.WriteString("event", "game_started");
            json.WriteString("level", level);
        });
    }

    /// <summary>A level ended, won (<paramref name="completed"/>) or lost, with optional extra properties.</summary>
    public static void GameFinished(bool completed, int score, string levelText, IReadOnlyDictionary<string, object?>? properties = null)
    {
        var host = GameHost.Current;
        Log.Info($"GameReports: game finished, completed {(completed ? "true" : "false")}, score {score}, level {levelText}");
        var reports = host.GetSystem<ReportsSystem>();
        reports.Raise(new LevelReport(LevelReport.Kind.GameFinished, levelText ?? "", completed, score));
        reports.File.Append((completed, score, levelText: levelText ?? "", properties), static (json, s) =>
        {
            json.WriteString("time", Now());
            json.WriteString("event", "game_finished");
            json.WriteBoolean("completed", s.completed);
            json.WriteNumber("score", s.score);
            json.WriteString("level", s.levelText);
            if (s.properties is not null)
            {
                json.WritePropertyName("properties");
                JsonLinesFile.WriteProperties(json, s.properties);
            }
        });
    }

    private static string Now() => DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
}
