using System.Diagnostics;
using System.Globalization;

namespace Emberhop.EndToEnd.Tests;

/// <summary>
/// The shipped game from its first scene, played with a real pointer: xdotool presses, drags and
/// releases in the window, and the test reads the log, the reports file and a screenshot.
/// </summary>
[Collection(DisplayCollection.Name)]
public class LevelTests(XvfbDisplay x)
{
    // The window is 540 × 960; a pull of 35 % of its height is a full jump.
    private const int CenterX = 270, PressY = 400;

    private static TempFolder TempDir() => TempFolder.Create("emberhop-levels-");

    [DisplayFact(NeedsKeys = true)]
    public void Aiming_OnLevel1_ShowsTheArcAndTheMarker_AndTheStartIsReported()
    {
        using var dir = TempDir();
        var png = Path.Combine(dir, "aim.png");
        // Long enough to press and hold; the screenshot is taken while the pointer is still down.
        using var app = AppRunner.Start(["--screenshot", png, "--frames", "420", "--data-dir", dir], x.Display);
        try
        {
            var window = WaitForWindow(dir, app);
            Pointer(window, "mousemove", CenterX, PressY);
            Pointer(window, "mousedown");
            DragTo(window, CenterX, PressY, CenterX, PressY + 250);
            Assert.True(app.WaitForExit(60_000), "the screenshot run did not end");
        }
        finally { Release(app); }

        Assert.Equal(0, app.ExitCode);
        var reports = File.ReadAllText(Path.Combine(dir, "reports.jsonl"));
        Assert.Contains("\"event\":\"game_started\"", reports.Replace(" ", ""));
        Assert.Contains("\"level\":\"0\"", reports.Replace(" ", ""));

        var img = PngImage.Read(png);
        // Between the character (lower middle) and the far platforms: the cream arc along the middle
        // column and the mint ring the landing marker shows on a platform ahead of it.
        int arc = Count(img, 250, 290, 180, 450, c => c.R > 235 && c.G > 225 && c.B > 180);
        int dot = Count(img, 220, 320, 200, 420, c => c.G > 185 && c.B > 140 && c.R < 130 && c.G > c.B);
        Assert.True(arc > 150, $"only {arc} pixels of the arc");
        Assert.True(dot > 40, $"only {dot} pixels of the landing marker");
    }

    [DisplayFact(NeedsKeys = true)]
    public void Jumping_OnLevel1_LeavesTheStart_AndAJumpIntoTheWaterFailsTheLevel()
    {
        using var dir = TempDir();
        using var app = AppRunner.Start(["--data-dir", dir], x.Display);
        try
        {
            var window = WaitForWindow(dir, app);
            // Three quarters of a full pull, straight ahead: onto the first platform.
            Jump(window, 0, 250);
            WaitForLog(dir, "Path Completed", count: 1);
            Thread.Sleep(800);
            Assert.DoesNotContain("game_finished", TestFiles.ReadShared(Path.Combine(dir, "reports.jsonl")));

            // Mostly sideways, to the right: past every platform, into the water.
            Jump(window, -300, 200);
            var reports = WaitForReports(dir, "game_finished");
            Assert.Contains("\"completed\":false", reports.Replace(" ", ""));
        }
        finally { Release(app); }
    }

    [DisplayFact]
    public void River_OnLevel5_IsDrawnAcrossTheWay_AsWaterBetweenSandyBanks()
    {
        using var dir = TempDir();
        var png = Path.Combine(dir, "river.png");
        var r = AppRunner.Run(["--scene", "Level5", "--screenshot", png, "--frames", "30", "--data-dir", dir], x.Display);
        Assert.True(r.ExitCode == 0, r.Stderr);

        var img = PngImage.Read(png);
        // The first river crosses between the first platform and the one beyond it, with a bank each side.
        int banks = Count(img, 0, img.Width, 150, 290, c => c.R is > 185 and < 240 && c.G is > 165 and < 215 && c.B is > 115 and < 160 && c.R > c.G && c.G > c.B);
        Assert.True(banks > 3000, $"only {banks} pixels of the river's banks");
        // No pale strip lying on the lake any more.
        int pale = Count(img, 0, img.Width, 150, 290, c => c.R is > 110 and < 200 && c.G > 235 && c.B > 235);
        Assert.True(pale < 1500, $"{pale} pixels of a pale strip");
    }

    [DisplayFact(NeedsKeys = true)]
    public void KeyN_OpensTheNextLevel_AndTheReachedLevelSurvivesARestart()
    {
        using var dir = TempDir();
        using (var app = AppRunner.Start(["--dev", "--data-dir", dir], x.Display))
        {
            try
            {
                var window = WaitForWindow(dir, app);
                AppRunner.Tool("xdotool", ["windowfocus", "--sync", window], x.Display);
                AppRunner.Tool("xdotool", ["keydown", "n"], x.Display);
                Thread.Sleep(150);
                AppRunner.Tool("xdotool", ["keyup", "n"], x.Display);
                Assert.Equal(["0", "1"], WaitForStarts(dir, 2));
            }
            finally { Release(app); }
        }

        using var again = AppRunner.Start(["--data-dir", dir], x.Display);
        try { Assert.Equal(["0", "1", "1"], WaitForStarts(dir, 3)); }
        finally { Release(again); }
    }

    [DisplayFact(NeedsKeys = true)]
    public void KeyN_ToALevelThatCannotBeBuilt_KeepsTheGameRunning_AndSaysWhatIsWrong()
    {
        using var dir = TempDir();
        var content = TestFiles.CopyShippedContent(dir);
        var level2 = Path.Combine(content, "scenes", "Level2.json");
        File.WriteAllText(level2, File.ReadAllText(level2).Replace("\"DirectionalLight\"", "\"DirectonalLight\""));

        using var app = AppRunner.Start(["--content", content, "--data-dir", dir], x.Display);
        try
        {
            var window = WaitForWindow(dir, app);
            AppRunner.Tool("xdotool", ["windowfocus", "--sync", window], x.Display);
            AppRunner.Tool("xdotool", ["keydown", "n"], x.Display);
            Thread.Sleep(150);
            AppRunner.Tool("xdotool", ["keyup", "n"], x.Display);
            WaitForLog(dir, "Scene 'Level2' could not be loaded", count: 1);
            Assert.Contains("scenes/Level2.json:", TestFiles.ReadShared(Path.Combine(dir, "emberhop.log")));
            Thread.Sleep(1000);
            Assert.False(app.HasExited, "the game ended on a level that could not be built");

            // Still usable: the next N skips on to the level after.
            AppRunner.Tool("xdotool", ["keydown", "n"], x.Display);
            Thread.Sleep(150);
            AppRunner.Tool("xdotool", ["keyup", "n"], x.Display);
            Assert.Equal(["0", "2"], WaitForStarts(dir, 2));
        }
        finally { Release(app); }
    }

    [DisplayFact]
    public void AScriptedWindowRun_WhoseLevelCannotBeBuilt_ShowsTheNotice_AndExitsWithTwo()
    {
        using var dir = TempDir();
        var content = TestFiles.CopyShippedContent(dir);
        var level1 = Path.Combine(content, "scenes", "Level1.json");
        File.WriteAllText(level1, File.ReadAllText(level1).Replace("\"DirectionalLight\"", "\"DirectonalLight\""));
        var png = Path.Combine(dir, "notice.png");

        var r = AppRunner.Run(["--content", content, "--data-dir", dir, "--screenshot", png, "--frames", "60"], x.Display);

        Assert.Equal(2, r.ExitCode);
        Assert.Contains("emberhop: content error: scenes/Level1.json:", r.Stderr);
        Assert.DoesNotContain("   at ", r.Stderr);
        // The notice panel across the top of the loading scene, in its reddish title colour.
        var img = PngImage.Read(png);
        Assert.True(Count(img, 20, 300, 25, 55, c => c.R > 200 && c.G is > 100 and < 190 && c.B < 160) > 100, "no notice at the top");
    }

    /// <summary>The level of each game-started report, once there are <paramref name="count"/>.</summary>
    private static string[] WaitForStarts(string dir, int count)
    {
        var file = Path.Combine(dir, "reports.jsonl");
        var sw = Stopwatch.StartNew();
        string[] levels = [];
        while (sw.Elapsed < TimeSpan.FromSeconds(30))
        {
            levels = TestFiles.ReadShared(file).Split('\n', StringSplitOptions.RemoveEmptyEntries)
                .Select(l => System.Text.Json.Nodes.JsonNode.Parse(l)!)
                .Where(j => (string?)j["event"] == "game_started")
                .Select(j => (string)j["level"]!)
                .ToArray();
            if (levels.Length >= count) return levels;
            Thread.Sleep(100);
        }
        return levels;
    }

    private static int Count(PngImage img, int x0, int x1, int y0, int y1, Func<(byte R, byte G, byte B), bool> match)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int xx = x0; xx < x1; xx++)
                if (match(img[xx, y])) n++;
        return n;
    }

    private void Jump(string window, int dx, int dy)
    {
        Pointer(window, "mousemove", CenterX, PressY);
        Pointer(window, "mousedown");
        DragTo(window, CenterX, PressY, CenterX + dx, PressY + dy);
        Thread.Sleep(150);
        Pointer(window, "mouseup");
    }

    // In small steps over several frames, as a hand would: the game reads the pointer once a frame.
    private void DragTo(string window, int fromX, int fromY, int toX, int toY)
    {
        const int steps = 8;
        for (int i = 1; i <= steps; i++)
        {
            Thread.Sleep(40);
            Pointer(window, "mousemove", fromX + (toX - fromX) * i / steps, fromY + (toY - fromY) * i / steps);
        }
    }

    private void Pointer(string window, string action, int px = 0, int py = 0)
    {
        string[] args = action == "mousemove"
            ? ["mousemove", "--window", window, px.ToString(CultureInfo.InvariantCulture), py.ToString(CultureInfo.InvariantCulture)]
            : [action, "1"];
        AppRunner.Tool("xdotool", args, x.Display);
        // A press and its release in the same frame would be one event the game never sees.
        if (action != "mousemove") Thread.Sleep(120);
    }

    /// <summary>The game's window once the first level is up (its start has been reported).</summary>
    private string WaitForWindow(string dir, Process app)
    {
        var window = GameWindow.WaitFor(app, dir, x.Display);
        // The loading splash and the level's intro cover lift before the first drag.
        Thread.Sleep(1500);
        return window;
    }

    private static void WaitForLog(string dir, string text, int count)
    {
        var log = Path.Combine(dir, "emberhop.log");
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < TimeSpan.FromSeconds(20))
        {
            if (TestFiles.Occurrences(TestFiles.ReadShared(log), text) >= count) return;
            Thread.Sleep(100);
        }
        Assert.Fail($"the log never said '{text}' {count} time(s):\n{TestFiles.ReadShared(log)}");
    }

    private static string WaitForReports(string dir, string text)
    {
        var file = Path.Combine(dir, "reports.jsonl");
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < TimeSpan.FromSeconds(20))
        {
            var all = TestFiles.ReadShared(file);
            if (all.Contains(text)) return all;
            Thread.Sleep(100);
        }
        Assert.Fail($"reports.jsonl never got '{text}':\n{TestFiles.ReadShared(file)}");
        return "";
    }

    // The display is shared with the other window tests: never leave its button down.
    private void Release(Process app)
    {
        AppRunner.Tool("xdotool", ["mouseup", "1"], x.Display);
        if (!app.HasExited) app.Kill(entireProcessTree: true);
        // The data folder stays locked until the process is gone.
        app.WaitForExit(10_000);
    }
}
