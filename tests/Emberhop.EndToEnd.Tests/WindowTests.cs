/*
 * Runs the game as a separate process and judges it from outside, by its exit code, its output,
 * the files it saves and the pixels it shows. Tests that need only a finished run use
 * AppRunner.Run with a frame limit. Those that press keys, send a signal or read the live screen
 * use AppRunner.Start, wait for the window, and kill the process in a finally block. The window
 * tests draw on the display held by the shared fixture, while the command-line tests pass a null
 * display.
 */
using Emberhop.Desktop;

namespace Emberhop.EndToEnd.Tests;

/// <summary>
/// One collection means one shared display, and xUnit runs the tests of a collection one after
/// another, so they do not compete for the screen.
/// </summary>
[Collection(DisplayCollection.Name)]
public class WindowTests(XvfbDisplay x)
{
    private static TempFolder TempDir() => TempFolder.Create("emberhop-e2e-");

    // A content folder under dir whose build list is the one scene given.
    private static string OneSceneContent(string dir, string name, string sceneJson)
    {
        // The name serves as both the build list entry and the scene's file name, so the two
        // cannot disagree. Being the only entry, it is opened without a --scene argument.
        var content = Path.Combine(dir, "content");
        Directory.CreateDirectory(Path.Combine(content, "scenes"));
        // With two dollar signs only doubled braces interpolate, so the single ones stay as JSON.
        File.WriteAllText(Path.Combine(content, "project.json"), $$"""{ "buildList": ["{{name}}"] }""");
        File.WriteAllText(Path.Combine(content, "scenes", name + ".json"), sceneJson);
        return content;
    }

    [DisplayFact]
    public void Screenshot_OfTheShowcase_IsTheWindowSize_AndShowsAScene()
    {
        using var dir = TempDir();
        var png = Path.Combine(dir, "showcase.png");
        // The data folder is new and holds no saved window size, so the picture comes out at the
        // default 540 × 960 checked below.
        var r = AppRunner.Run(["--scene", "Showcase", "--screenshot", png, "--frames", "30", "--data-dir", dir], x.Display);
        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.Contains("screenshot written", r.Stdout);

        var img = PngImage.Read(png);
        Assert.Equal((540, 960), (img.Width, img.Height));
        AssertShowsAScene(img);
    }

    // A scene, not a cleared window: many distinct colours, a sky above and water below.
    private static void AssertShowsAScene(PngImage img)
    {
        var colours = new HashSet<int>();
        // Every seventh pixel both ways gives 78 × 138 = 10,764 samples of a 540 × 960 picture,
        // where a window that was only cleared gives one colour.
        for (int y = 0; y < img.Height; y += 7)
            for (int xx = 0; xx < img.Width; xx += 7)
            {
                var (cr, cg, cb) = img[xx, y];
                colours.Add(cr << 16 | cg << 8 | cb);
            }
        Assert.True(colours.Count > 200, $"only {colours.Count} colours");
        var sky = img[img.Width / 2, 10];
        Assert.True(sky.B > sky.R, "the sky is blue at the top");
        // The top and bottom pixel rows must differ somewhere, which a picture of one flat colour
        // would fail.
        Assert.False(img.Pixels.AsSpan(0, img.Width * img.Channels).SequenceEqual(img.Pixels.AsSpan((img.Height - 1) * img.Width * img.Channels, img.Width * img.Channels)));
    }

    // The game hands each frame to GL and swaps it in at the start of the next one; this reads the screen
    // itself, so a frame drawn but never shown fails here where --screenshot would still pass.
    [DisplayFact(NeedsKeys = true)]
    public void TheWindow_ShowsTheFramesTheGameDraws()
    {
        using var dir = TempDir();
        using var app = AppRunner.Start(["--scene", "Showcase", "--data-dir", dir], x.Display);
        try
        {
            string window = GameWindow.Find(app, x.Display);
            // The window exists before the scene has been drawn and swapped in, so the capture
            // waits for some frames.
            Thread.Sleep(2500);
            // The tool prints lines such as WIDTH=540. Lines without exactly one equals sign are
            // dropped, and the remaining values must be integers or int.Parse throws.
            var geometry = AppRunner.Tool("xdotool", ["getwindowgeometry", "--shell", window], x.Display)
                .Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split('=')).Where(kv => kv.Length == 2)
                .ToDictionary(kv => kv[0], kv => int.Parse(kv[1], System.Globalization.CultureInfo.InvariantCulture));
            var img = ScreenCapture.Read(x.Display!, geometry["X"], geometry["Y"], geometry["WIDTH"], geometry["HEIGHT"]);
            // Checked before the pixels, so that a crash is reported with what the game printed
            // and not as missing colours.
            Assert.False(app.HasExited, AppRunner.Printed(app));
            AssertShowsAScene(img);
        }
        finally
        {
            // No frame limit was given, so a failed assertion would leave the game running.
            // Waiting for the exit also comes before the data folder is deleted.
            if (!app.HasExited) app.Kill(entireProcessTree: true);
            app.WaitForExit(10_000);
        }
    }

    [DisplayFact(NeedsKeys = true)]
    public void F12_WritesNoScreenshotIntoTheFolderTheGameWasStartedFrom()
    {
        using var dir = TempDir();
        // Kept apart from the data folder, so that files the game rightly saves there do not count
        // against it.
        var cwd = Directory.CreateDirectory(Path.Combine(dir, "started-here")).FullName;
        // The frame limit has to outlast both sleeps: at 60 frames a second, 3000 frames take 50
        // seconds.
        using var app = AppRunner.Start(["--data-dir", Path.Combine(dir, "data"), "--frames", "3000"], x.Display, cwd);
        try
        {
            string window = GameWindow.Find(app, x.Display);
            Thread.Sleep(1500);
            AppRunner.Tool("xdotool", ["key", "--window", window, "F12"], x.Display);
            Thread.Sleep(1500);
            // An empty folder proves nothing if the game had already died when the key was sent.
            Assert.False(app.HasExited, AppRunner.Printed(app));
        }
        finally
        {
            if (!app.HasExited) app.Kill(entireProcessTree: true);
            app.WaitForExit(10_000);
        }
        // Looked at only after the process has ended, so a late write is caught too.
        Assert.Empty(Directory.GetFileSystemEntries(cwd));
    }

    // Whole colours are drawn without blending; anything translucent must still show what lies behind it.
    // Over a red clear: a sky half blue at the top, a white strip whole and one at half, a half white pane.
    [DisplayFact]
    public void TranslucentSkyStripsAndMeshes_StillBlend_WholeOnesCoverWhatIsBehind()
    {
        using var dir = TempDir();
        // The sky's horizon has the clear colour, so below the gradient the background is plain
        // red. Fog is off and the pane is unlit, so neither shifts the blended colours the test
        // computes.
        var content = OneSceneContent(dir, "Blend", """
            { "objects": [
              { "id": "camera", "name": "Camera", "tag": "MainCamera", "position": [0, 5, -6], "rotation": [20, 0, 0],
                "components": [ { "type": "Camera", "ClearColor": "#FF0000FF", "SkyGradient": true, "SkyTop": "#0000FF80",
                  "SkyHorizon": "#FF0000FF", "Fog": false } ] },
              { "id": "whole", "name": "Whole", "position": [-1.5, 0, 0],
                "components": [ { "type": "PathHolder", "LocalPoints": [[0, 0, -1], [0, 0, 6]] },
                  { "type": "RoadMesh", "RoadWidth": 2, "Color": "#FFFFFFFF" } ] },
              { "id": "half", "name": "Half", "position": [1.5, 0, 0],
                "components": [ { "type": "PathHolder", "LocalPoints": [[0, 0, -1], [0, 0, 6]] },
                  { "type": "RoadMesh", "RoadWidth": 2, "Color": "#FFFFFF80" } ] },
              { "id": "pane", "name": "Pane", "position": [0, 2.5, 0], "scale": [0.8, 3, 0.1],
                "components": [ { "type": "MeshRenderer", "Mesh": "Cube", "Color": "#FFFFFF80", "Lit": false } ] }
            ] }
            """);
        var png = Path.Combine(dir, "blend.png");
        var r = AppRunner.Run(["--content", content, "--screenshot", png, "--frames", "10", "--data-dir", dir], x.Display);
        Assert.True(r.ExitCode == 0, r.Stderr);

        // An alpha of 80 hex is 128/255, about one half. Half blue over red gives (127, 0, 128),
        // and half white over red gives (255, 128, 128). If blending were off, the half strip
        // would come out pure white.
        var img = PngImage.Read(png);
        (string What, int X, int Y, (int R, int G, int B) Expected)[] points =
        [
            ("the sky's top, half blue over the clear", 270, 5, (128, 0, 128)),
            ("the clear", 270, 250, (255, 0, 0)),
            ("the whole strip", 100, 700, (255, 255, 255)),
            ("the half strip", 470, 700, (255, 128, 128)),
            ("the half pane", 270, 400, (255, 128, 128)),
        ];
        foreach (var (what, px, py, e) in points)
        {
            var (cr, cg, cb) = img[px, py];
            // Four steps per channel leave room for rounding and for the gradient having moved
            // slightly by row 5.
            Assert.True(Math.Abs(cr - e.R) <= 4 && Math.Abs(cg - e.G) <= 4 && Math.Abs(cb - e.B) <= 4,
                $"{what} at ({px}, {py}) is ({cr}, {cg}, {cb}), not about {e}");
        }
    }

    [DisplayFact]
    public void BrokenContent_AtStartUp_PrintsTheProblem_AndExits2()
    {
        using var dir = TempDir();
        var content = OneSceneContent(dir, "Bad", """{ "objects": [ { "id": "a", "components": [ { "type": "NoSuchThing" } ] } ] }""");
        var r = AppRunner.Run(["--content", content, "--data-dir", dir, "--frames", "5"], x.Display);
        Assert.Equal(2, r.ExitCode);
        // Exit code 2 is also what a missing display gives, so the messages must show that the
        // content was the cause.
        Assert.Contains("NoSuchThing", r.Stderr);
        Assert.Contains("Bad.json", r.Stderr);
    }

    [DisplayFact(NeedsKeys = true)]
    public void Escape_ReachesTheGame_AndAStopSignalClosesCleanly()
    {
        using var dir = TempDir();
        using var app = AppRunner.Start(["--scene", "Showcase", "--data-dir", dir], x.Display);
        try { EscapeThenStop(app, dir); }
        finally
        {
            if (!app.HasExited) app.Kill(entireProcessTree: true);
            app.WaitForExit(10_000);
        }
    }

    /// <summary>
    /// Escape goes first and gets 700 ms to take effect, because the signal that follows ends the
    /// process and would hide a window closed by the key.
    /// </summary>
    private void EscapeThenStop(System.Diagnostics.Process app, string dir)
    {
        string window = GameWindow.Find(app, x.Display);
        AppRunner.Tool("xdotool", ["key", "--window", window, "Escape"], x.Display);
        Thread.Sleep(700);
        Assert.False(app.HasExited, "Esc closed the window");

        // Process.Kill sends a signal that cannot be handled on Linux. TERM lets the game shut
        // down by itself, which the zero exit code and the saved window size then prove.
        AppRunner.Tool("kill", ["-TERM", app.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)], null);
        Assert.True(app.WaitForExit(20_000));
        Assert.Equal(0, app.ExitCode);
        Assert.True(File.Exists(Path.Combine(dir, "window.json")), "the window size was saved on the way out");
    }

    [DisplayFact]
    public void WindowSize_IsRemembered_AndABadSizeFileFallsBackToTheDefault()
    {
        using var dir = TempDir();
        // The bad file lies where the game saves its size, so the text read back below also shows
        // that it was overwritten.
        File.WriteAllText(Path.Combine(dir, "window.json"), "{ not json");
        var r = AppRunner.Run(["--scene", "Showcase", "--data-dir", dir, "--frames", "5"], x.Display);
        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.Contains("window.json", r.Stderr);
        var saved = File.ReadAllText(Path.Combine(dir, "window.json"));
        // Spaces are removed so that the check does not depend on how the JSON is laid out.
        Assert.Contains("\"width\":540", saved.Replace(" ", ""));
        Assert.Contains("\"height\":960", saved.Replace(" ", ""));
    }

    [DisplayFact]
    public void ARememberedSizeLargerThanTheScreen_OpensAWindowThatFits()
    {
        using var dir = TempDir();
        File.WriteAllText(Path.Combine(dir, "window.json"), """{"width":5000,"height":9000,"fullscreen":false}""");
        var r = AppRunner.Run(["--scene", "Showcase", "--data-dir", dir, "--frames", "5"], x.Display);
        Assert.True(r.ExitCode == 0, r.Stderr);
        // The test display is 1280 × 1024.
        var saved = WindowSettings.Load(dir, new WindowSettings(0, 0, true));
        // The fallback given to Load is 0 × 0, whose ratio is not a number, so a missing or
        // unreadable file fails the ratio check below.
        Assert.True(saved.Width <= 1280 && saved.Height <= 1024, $"saved {saved}");
        // The shape must survive the shrinking: 5000/9000 is about 0.556, so a height of 1024 goes
        // with a width near 569. The 0.01 allows for whole pixels.
        Assert.InRange(saved.Width / (double)saved.Height, 5000 / 9000.0 - 0.01, 5000 / 9000.0 + 0.01);
    }
}

/// <summary>
/// Stays outside the display collection and uses plain facts, so these tests also run on a machine
/// without an X server.
/// </summary>
public class CommandLineTests
{
    [Fact]
    public void NoDisplay_SaysSoExactly_AndExits2()
    {
        var r = AppRunner.Run(["--frames", "3"], display: null);
        Assert.Equal(2, r.ExitCode);
        // Equality on the whole trimmed text means that nothing else may be printed to stderr.
        Assert.Equal("no display: run under a desktop session, or use --headless", r.Stderr.Trim());
    }

    [Fact]
    public void Headless_RunsTheFramesWithoutADisplay()
    {
        using var dir = TempFolder.Create("emberhop-e2e-");
        var r = AppRunner.Run(["--headless", "--frames", "20", "--scene", "Showcase", "--data-dir", dir], display: null);
        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.Contains("ran 20 frames headless; open scenes: Showcase", r.Stdout);
    }
}
