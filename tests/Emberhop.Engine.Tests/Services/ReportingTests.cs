/*
 * Checks how level reports and analytics events reach the log, typed subscribers and files of JSON
 * lines, and how the plain log file handles a size cap and a full disk. The static GameReports
 * calls go to whichever host is current, so the constructor makes the shared headless host
 * current, and a test that builds a second host hands that role back at its end. Report and event
 * files are read through Lines, which shuts the host down first and so has to follow the last
 * report. The failure tests supply a path that cannot be written and count the errors logged.
 */
using System.Text.Json;

using Emberhop.Engine.Content;
using Emberhop.Engine.Services;

namespace Emberhop.Engine.Tests.Services;

public sealed class ReportingTests : IDisposable
{
    private readonly HeadlessHost _h = new();

    public ReportingTests() => _h.Host.MakeCurrent();

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Disposes the host before reading, so nothing more can be reported once this has been called.
    /// Each element is cloned because a JsonElement otherwise depends on the JsonDocument it was
    /// parsed from.
    /// </summary>
    private List<JsonElement> Lines(string file)
    {
        _h.Host.Dispose();
        return File.ReadAllLines(Path.Combine(_h.DataDirectory, file))
            .Select(l => JsonDocument.Parse(l).RootElement.Clone())
            .ToList();
    }

    /// <summary>
    /// Follows three reports to their three outlets. Log text is checked while the host still runs,
    /// the file only after Lines has closed it, and the typed reports through a list filled by the
    /// subscription made before the first call.
    /// </summary>
    [Fact]
    public void GameReports_AppendOneJsonLineEach_LogThem_AndRaiseThemTyped()
    {
        var raised = new List<LevelReport>();
        _h.Host.GetSystem<ReportsSystem>().Reported += raised.Add;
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
        // A report given no properties leaves the key out altogether instead of writing null, so
        // readers of the file must test for its presence.
        Assert.False(lines[1].TryGetProperty("properties", out _));
        Assert.True(lines[2].GetProperty("completed").GetBoolean());
        Assert.Equal(120, lines[2].GetProperty("score").GetInt32());
        var props = lines[2].GetProperty("properties");
        Assert.Equal(7, props.GetProperty("coins").GetInt32());
        Assert.Equal("hard", props.GetProperty("mode").GetString());
        Assert.True(DateTime.TryParse(lines[2].GetProperty("time").GetString(), out _));
        // The typed reports compare by value and carry kind, level, completion and score; the
        // extra properties passed with the third report appear only in its JSON line.
        Assert.Equal([
            new LevelReport(LevelReport.Kind.GameStarted, "3"),
            new LevelReport(LevelReport.Kind.GameFinished, "3", false, 0),
            new LevelReport(LevelReport.Kind.GameFinished, "4", true, 120)], raised);
    }

    /// <summary>
    /// An ordinary file stands where the data folder should be, so no report file can be opened
    /// beneath it. Two reports must still give two info lines, but the failure is logged a single
    /// time, and stepping a frame afterwards shows the host still runs.
    /// </summary>
    [Fact]
    public void UnwritableReportFile_IsLoggedOnce_AndTheGameGoesOn()
    {
        var blocked = Path.Combine(_h.DataDirectory, "not-a-folder");
        File.WriteAllText(blocked, "");
        var log = new CapturingLogSink();
        // Building a host also makes it current: the static calls below land in this log without a
        // MakeCurrent call.
        using var host = new GameHost(new GameHostOptions { Content = ContentSet.Empty(), DataDirectory = blocked, LogSinks = [log] });

        GameReports.GameStarted("1");
        GameReports.GameFinished(true, 0, "1");
        host.Step(1f / 60f);

        Assert.Equal(1, log.Count(LogLevel.Error));
        Assert.Equal(2, log.Count(LogLevel.Info));
        _h.Host.MakeCurrent();
    }

    /// <summary>
    /// A null data directory is a valid setting that turns the file off, so unlike a blocked path
    /// it must log no error.
    /// </summary>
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

    /// <summary>
    /// Events logged before Start are kept and written ahead of the later ones, so the file holds
    /// early, level_succeeded, revive in call order. The ready callback runs on a thread other than
    /// the caller's, so code passed to Start must not assume it is on the game thread.
    /// </summary>
    [Fact]
    public void Analytics_BecomesReadyOnItsOwnThread_AndWritesEventsBeforeAndAfterInOrder()
    {
        var service = _h.Host.GetSystem<AnalyticsSystem>();
        int readyThread = -1;
        service.LogEvent("early");
        service.Start(() => readyThread = Environment.CurrentManagedThreadId);

        Assert.True(service.WaitUntilReady(TimeSpan.FromSeconds(10)));
        Assert.True(service.IsReady);
        Assert.NotEqual(Environment.CurrentManagedThreadId, readyThread);
        service.LogEvent("level_succeeded", new Dictionary<string, object?> { ["level"] = 3, ["level_duration"] = 12 });
        // The name and value overload writes the same shape as the dictionary one: a parameters
        // object with a single entry, here coins = 5.
        service.LogEvent("revive", "coins", 5L);

        var lines = Lines(AnalyticsSystem.FileName);
        Assert.Equal(["early", "level_succeeded", "revive"], lines.Select(l => l.GetProperty("event").GetString()));
        Assert.Equal(12, lines[1].GetProperty("parameters").GetProperty("level_duration").GetInt32());
        Assert.Equal(5, lines[2].GetProperty("parameters").GetProperty("coins").GetInt32());
    }

    /// <summary>
    /// Readiness must not hinge on the file: waiting callers would otherwise hang until their
    /// timeout. Startup and two events all meet the same blocked path, yet one error is logged
    /// between them.
    /// </summary>
    [Fact]
    public void Analytics_WithAnUnwritableFile_StillBecomesReady_AndReportsItOnce()
    {
        var blocked = Path.Combine(_h.DataDirectory, "blocked");
        File.WriteAllText(blocked, "");
        var log = new CapturingLogSink();
        using var host = new GameHost(new GameHostOptions { Content = ContentSet.Empty(), DataDirectory = blocked, LogSinks = [log] });
        var service = host.GetSystem<AnalyticsSystem>();

        service.Start();
        Assert.True(service.WaitUntilReady(TimeSpan.FromSeconds(10)));
        service.LogEvent("level_start");
        service.LogEvent("level_failed");

        Assert.Equal(1, log.Count(LogLevel.Error));
        _h.Host.MakeCurrent();
    }

    /// <summary>
    /// Opening the device succeeds and writing to it fails, which is a different path from a file
    /// that cannot be opened. The test passes without checking anything on systems that lack
    /// /dev/full.
    /// </summary>
    [Fact]
    public void AFullDisk_NeverThrowsOutOfReportsOrAnalytics_AndTheOneMessageNamesTheRealCause()
    {
        if (!File.Exists("/dev/full")) return;
        // The report and event files point at a device that is always full.
        File.CreateSymbolicLink(Path.Combine(_h.DataDirectory, GameReports.FileName), "/dev/full");
        // Both links have to exist before the first report and before Start, since the files are
        // opened through them.
        File.CreateSymbolicLink(Path.Combine(_h.DataDirectory, AnalyticsSystem.FileName), "/dev/full");
        var analytics = _h.Host.GetSystem<AnalyticsSystem>();
        analytics.Start();
        Assert.True(analytics.WaitUntilReady(TimeSpan.FromSeconds(10)));

        GameReports.GameStarted("1");
        GameReports.GameFinished(false, 0, "1");
        GameReports.GameFinished(true, 0, "1");
        analytics.LogEvent("level_start", "level", 1);
        analytics.LogEvent("level_end", "level", 1);

        // Three reports and two events yield one error per file. Each must carry the system's own
        // disk-full text; a message about a closed file would mean that a later write had hidden
        // the first cause.
        var errors = _h.Log.At(LogLevel.Error).Select(e => e.Message).ToList();
        Assert.Single(errors, m => m.Contains(GameReports.FileName));
        Assert.Single(errors, m => m.Contains(AnalyticsSystem.FileName));
        Assert.All(errors, m => Assert.Contains("No space left on device", m));
        Assert.DoesNotContain(errors, m => m.Contains("closed", StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>
    /// The log file cannot report its own failure through itself, so the sink takes a separate
    /// writer for that. Three failed writes must leave one line there.
    /// </summary>
    [Fact]
    public void TheLogFile_OnAFullDisk_SaysSoOnceWithTheCause_AndNeverThrows()
    {
        if (!File.Exists("/dev/full")) return;
        var errors = new StringWriter();
        using var sink = new FileLogSink("/dev/full", errors: errors);
        for (int i = 0; i < 3; i++) sink.Write(new LogEntry(LogLevel.Error, "boom " + i, null));

        var said = errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(said);
        Assert.Contains("No space left on device", said[0]);
    }

    /// <summary>
    /// Each entry takes at least 70 bytes (9 of text, 60 of filler, a line end), so 200 entries
    /// need about 14,000 bytes. Two files of 4096 hold at most 117 of them, which forces several
    /// rotations and makes the oldest entries drop out.
    /// </summary>
    [Fact]
    public void TheLogFile_IsRotatedAtItsCap_KeepingOneEarlierFile()
    {
        var path = Path.Combine(_h.DataDirectory, "cap.log");
        // The sink is disposed before the files are measured and read, so the sizes below are
        // final.
        using (var sink = new FileLogSink(path, maxBytes: 4096))
            for (int i = 0; i < 200; i++) sink.Write(new LogEntry(LogLevel.Info, $"line {i:000} " + new string('x', 60), null));

        Assert.True(new FileInfo(path).Length <= 4096);
        Assert.True(new FileInfo(path + ".1").Length <= 4096);
        Assert.Contains("line 199", File.ReadAllText(path));
        Assert.False(File.Exists(path + ".2"));
        // Lines move whole from one file to the next: none is split or lost at the seam.
        var all = File.ReadAllLines(path + ".1").Concat(File.ReadAllLines(path)).ToList();
        Assert.All(all, l => Assert.EndsWith(new string('x', 60), l));
        // Numbering starts at whichever entry is the oldest still kept. From there to 199 the
        // numbers must run on without a gap or repeat across the two files.
        int first = int.Parse(all[0].Split("line ")[1][..3]);
        Assert.Equal(Enumerable.Range(first, 200 - first), all.Select(l => int.Parse(l.Split("line ")[1][..3])));
    }
}
