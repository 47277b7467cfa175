namespace Emberhop.Engine.Services;

/// <summary>One report of <see cref="GameReports"/>, as tools and tests receive it from <see cref="ReportsSystem.Reported"/>.</summary>
public readonly record struct LevelReport(LevelReport.Kind Event, string Level, bool Completed = false, int Score = 0)
{
    public enum Kind { GameStarted, GameFinished }
}
