using System.Text.Json;

using Emberhop.Engine.Content;
using Emberhop.Engine.Services;

namespace Emberhop.Engine.Tests.Services;

public sealed class ReportingTests : IDisposable
{
    private readonly HeadlessHost _h = new();

    public ReportingTests() => _h.Host.MakeCurrent();

    public void Dispose() => _h.Dispose();

    private List<JsonElement> Lines(string file)
    {
        _h.Host.Dispose();
        return File.ReadAllLines(Path.Combine(_h.DataDirectory, file))
            .Select(l => JsonDocument.Parse(l).RootElement.Clone())
            .ToList();
    }

    [Fact]
    public void GameReports_AppendOneJsonLineEach_AndLogThem()
    {
        GameReports.GameStarted("3");
        GameReports.GameFinished(false, 0, "3");
        GameReports.GameFinished(true, 120, "4", new Dictionary<string, object?> { ["coins"] = 7, ["mode"] = "hard", ["ratio"] = 0.5 });

        Assert.True(_h.Log.Contains("game started, level 3"));
        Assert.True(_h.Log.Contains("game finished, completed false, score 0, level 3"));
        var lines = Lines(GameReports.FileName);
        Assert.Equal(3, lines.Count);
        Assert.Equal("game_started", lines[0].GetProperty("event").GetString());
        Assert.Equal("3", lines[0].GetProperty("level").GetString());
        Assert.False(lines[1].GetProperty("completed").GetBoolean());
        Assert.False(lines[1].TryGetProperty("properties", out _));
        Assert.True(lines[2].GetProperty("completed").GetBoolean());
        Assert.Equal(120, lines[2].GetProperty("score").GetInt32());
        var props = lines[2].GetProperty("properties");
        Assert.Equal(7, props.GetProperty("coins").GetInt32());
        Assert.Equal("hard", props.GetProperty("mode").GetString());
        Assert.True(DateTime.TryParse(lines[2].GetProperty("time").GetString(), out _));
    }

    [Fact]
    public void UnwritableReportFile_IsLoggedOnce_AndTheGameGoesOn()
    {
        var blocked = Path.Combine(_h.DataDirectory, "not-a-folder");
        File.WriteAllText(blocked, "");
        var log = new CapturingLogSink();
        using var host = new GameHost(new GameHostOptions { Content = ContentSet.Empty(), DataDirectory = blocked, LogSinks = [log] });

        GameReports.GameStarted("1");
        GameReports.GameFinished(true, 0, "1");
        host.Step(1f / 60f);

        Assert.Equal(1, log.Count(LogLevel.Error));
        Assert.Equal(2, log.Count(LogLevel.Info));
        _h.Host.MakeCurrent();
    }

    [Fact]
    public void WithoutADataFolder_ReportsAreOnlyLogged()
    {
        var log = new CapturingLogSink();
        using var host = new GameHost(new GameHostOptions { Content = ContentSet.Empty(), DataDirectory = null, LogSinks = [log] });

        GameReports.GameFinished(false, 0, "2");

        Assert.True(log.Contains("game finished"));
        Assert.Equal(0, log.Count(LogLevel.Error));
        _h.Host.MakeCurrent();
    }

    [Fact]
    public void Analytics_BecomesReadyOnItsOwnThread_AndWritesEventsBeforeAndAfterInOrder()
    {
        var service = _h.Host.GetSystem<AnalyticsService>();
        int readyThread = -1;
        service.LogEvent("early");
        service.Start(() => readyThread = Environment.CurrentManagedThreadId);

        Assert.True(service.WaitUntilReady(TimeSpan.FromSeconds(10)));
        Assert.True(service.IsReady);
        Assert.NotEqual(Environment.CurrentManagedThreadId, readyThread);
        service.LogEvent("level_succeeded", new Dictionary<string, object?> { ["level"] = 3, ["level_duration"] = 12 });
        service.LogEvent("revive", "coins", 5L);

        var lines = Lines(AnalyticsService.FileName);
        Assert.Equal(["early", "level_succeeded", "revive"], lines.Select(l => l.GetProperty("event").GetString()));
        Assert.Equal(12, lines[1].GetProperty("parameters").GetProperty("level_duration").GetInt32());
        Assert.Equal(5, lines[2].GetProperty("parameters").GetProperty("coins").GetInt32());
    }

    [Fact]
    public void Analytics_WithAnUnwritableFile_StillBecomesReady_AndReportsItOnce()
    {
        var blocked = Path.Combine(_h.DataDirectory, "blocked");
        File.WriteAllText(blocked, "");
        var log = new CapturingLogSink();
        using var host = new GameHost(new GameHostOptions { Content = ContentSet.Empty(), DataDirectory = blocked, LogSinks = [log] });
        var service = host.GetSystem<AnalyticsService>();

        service.Start();
        Assert.True(service.WaitUntilReady(TimeSpan.FromSeconds(10)));
        service.LogEvent("level_start");
        service.LogEvent("level_failed");

        Assert.Equal(1, log.Count(LogLevel.Error));
        _h.Host.MakeCurrent();
    }
}
