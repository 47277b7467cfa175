using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Emberhop.EndToEnd.Tests;

/// <summary>
/// The landing marker in the real window: for a table of drags the game itself says, in a development
/// run, where it draws the marker and what the jump lands on (F9 writes that frame's screenshot and the
/// line), and the test looks for the marker's own colour at that point of the picture.
/// </summary>
[Collection(DisplayCollection.Name)]
public partial class AimMarkerTests(XvfbDisplay x)
{
    public enum Landing { Platform, Water }

    /// <summary>A pull from the press point, in window pixels (dx to the right, dy down).</summary>
    public sealed record Drag(string Name, int Dx, int Dy, Landing Expected);

    // A full pull is 35 % of the 960-pixel window, 336 px, and carries the marker 6 units: straight ahead
    // it lands at z = 6 · dy / 336. The first platform ahead spans z 3.2 to 5.8 on levels 1 and 2 and the
    // raft of level 3 z 3.3 to 5.7; the start platform ends at z 1.3.
    private static readonly Drag[] Drags =
    [
        new("short pull, on the start platform", 0, 50, Landing.Platform),
        new("straight ahead, just short of the next platform", 0, 165, Landing.Water),
        new("just inside the next platform's near edge", 0, 200, Landing.Platform),
        new("long pull, onto the next platform", 0, 255, Landing.Platform),
        new("just inside the next platform's far edge", 0, 308, Landing.Platform),
        new("just past the next platform's far edge", 0, 332, Landing.Water),
        new("full pull and beyond", 0, 420, Landing.Water),
        new("full pull to the right (drag left)", -230, 336, Landing.Water),
        new("full pull to the left (drag right)", 230, 336, Landing.Water),
    ];

    private const int PressX = 270, PressY = 330;
    // Under the HUD's top row (72-pixel buttons 24 pixels from the top) the marker would be covered.
    private const int HudBottom = 100;

    [GeneratedRegex(@"Aim marker: world (\S+) (\S+) (\S+) screen (\S+) (\S+) landing (\w+)")]
    private static partial Regex AimLine();

    [GeneratedRegex(@"Screenshot written to (.+\.png) \(frame")]
    private static partial Regex ShotLine();

    [DisplayTheory(NeedsKeys = true)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void TheMarker_ShowsWhereTheGameSaysItLands_InTheColourOfTheLanding_AtEveryPull(int level)
    {
        var dir = Directory.CreateTempSubdirectory("emberhop-aim-").FullName;
        var failures = new List<string>();
        using var app = AppRunner.Start(["--dev", "--scene", $"Level{level}", "--data-dir", dir], x.Display);
        try
        {
            var window = WaitForWindow(dir, app.Id);
            foreach (var drag in Drags)
            {
                var (aim, shot) = Aim(window, dir, drag);
                var m = AimLine().Match(aim);
                Assert.True(m.Success, $"level {level}, {drag.Name}: no marker was reported: '{aim}'");
                float sx = float.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture);
                float sy = float.Parse(m.Groups[5].Value, CultureInfo.InvariantCulture);
                string kind = m.Groups[6].Value;
                string where = $"level {level}, {drag.Name}: marker at ({sx:0}, {sy:0}), {kind}";

                if (kind != drag.Expected.ToString()) failures.Add($"{where}: expected a landing {drag.Expected}");
                var img = PngImage.Read(shot);
                if (sx < 0 || sx >= img.Width || sy < HudBottom || sy >= img.Height)
                {
                    failures.Add($"{where}: off screen or under the HUD");
                    continue;
                }
                Func<(byte R, byte G, byte B), bool> colour = kind == nameof(Landing.Platform) ? IsPlatformMark : IsWaterMark;
                int found = CountNear(img, (int)sx, (int)sy, 16, colour);
                if (found < 25) failures.Add($"{where}: only {found} marker pixels there ({Path.GetFileName(shot)})");
            }
        }
        finally
        {
            AppRunner.Tool("xdotool", ["mouseup", "1"], x.Display);
            if (!app.HasExited) app.Kill(entireProcessTree: true);
            app.WaitForExit(10_000);
        }
        Assert.True(failures.Count == 0, string.Join('\n', failures) + "\nscreenshots in " + dir);
    }

    // The ring on a platform is mint and the cross in the water crimson: neither colour is anywhere in
    // the levels (grass, wood, water, the fiery character), also where the marker is seen through them.
    private static bool IsPlatformMark((byte R, byte G, byte B) c) => c.G > 185 && c.B > 140 && c.R < 130 && c.G > c.B;
    private static bool IsWaterMark((byte R, byte G, byte B) c) => c.R > 180 && c.G < 120 && c.B > c.G + 10;

    /// <summary>Aims <paramref name="drag"/>, has the game capture the held aim, then hops in place to drop it.</summary>
    private (string AimLine, string Shot) Aim(string window, string dir, Drag drag)
    {
        var log = Path.Combine(dir, "emberhop.log");
        int aims = Count(ReadShared(log), "Aim marker:");
        int shots = Count(ReadShared(log), "Screenshot written to");
        int landings = Count(ReadShared(log), "Path Completed");

        Move(window, PressX, PressY);
        Button("mousedown");
        for (int i = 1; i <= 8; i++)
        {
            Thread.Sleep(35);
            Move(window, PressX + drag.Dx * i / 8, PressY + drag.Dy * i / 8);
        }
        Thread.Sleep(250);
        AppRunner.Tool("xdotool", ["keydown", "F9"], x.Display);
        Thread.Sleep(120);
        AppRunner.Tool("xdotool", ["keyup", "F9"], x.Display);

        string text = WaitFor(log, "Screenshot written to", shots + 1);
        string aim = Nth(text, "Aim marker:", aims);
        string shot = ShotLine().Match(Nth(text, "Screenshot written to", shots)).Groups[1].Value;

        // Back above the press point: no pull, so the release is a hop in place on the start platform.
        Move(window, PressX, PressY - 120);
        Thread.Sleep(60);
        Button("mouseup");
        WaitFor(log, "Path Completed", landings + 1);
        Thread.Sleep(600);
        return (aim, shot);
    }

    private static int CountNear(PngImage img, int cx, int cy, int r, Func<(byte R, byte G, byte B), bool> match)
    {
        int n = 0;
        for (int y = Math.Max(0, cy - r); y <= Math.Min(img.Height - 1, cy + r); y++)
            for (int xx = Math.Max(0, cx - r); xx <= Math.Min(img.Width - 1, cx + r); xx++)
                if ((xx - cx) * (xx - cx) + (y - cy) * (y - cy) <= r * r && match(img[xx, y])) n++;
        return n;
    }

    private void Move(string window, int px, int py) =>
        AppRunner.Tool("xdotool", ["mousemove", "--window", window, px.ToString(CultureInfo.InvariantCulture), py.ToString(CultureInfo.InvariantCulture)], x.Display);

    private void Button(string action)
    {
        AppRunner.Tool("xdotool", [action, "1"], x.Display);
        // A press and its release in the same frame would be one event the game never sees.
        Thread.Sleep(120);
    }

    /// <summary>The window of process <paramref name="pid"/>, not one a previous run is still closing.</summary>
    private string WaitForWindow(string dir, int pid)
    {
        string? window = null;
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < TimeSpan.FromSeconds(30))
        {
            window ??= AppRunner.Tool("xdotool", ["search", "--all", "--pid", pid.ToString(CultureInfo.InvariantCulture), "--name", "Emberhop"], x.Display)
                .Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            if (window is not null && ReadShared(Path.Combine(dir, "reports.jsonl")).Contains("game_started")) break;
            Thread.Sleep(100);
        }
        Assert.NotNull(window);
        AppRunner.Tool("xdotool", ["windowfocus", "--sync", window!], x.Display);
        // The level's intro cover lifts before the first drag.
        Thread.Sleep(1500);
        return window!;
    }

    private static string WaitFor(string log, string text, int count)
    {
        var sw = Stopwatch.StartNew();
        string all = "";
        while (sw.Elapsed < TimeSpan.FromSeconds(20))
        {
            all = ReadShared(log);
            if (Count(all, text) >= count) return all;
            Thread.Sleep(50);
        }
        Assert.Fail($"the log never said '{text}' {count} time(s):\n{all}");
        return all;
    }

    /// <summary>The line holding the <paramref name="index"/>-th occurrence (from 0) of <paramref name="text"/>.</summary>
    private static string Nth(string all, string text, int index)
    {
        int at = -1;
        for (int i = 0; i <= index; i++)
        {
            at = all.IndexOf(text, at + 1, StringComparison.Ordinal);
            if (at < 0) return "";
        }
        int end = all.IndexOf('\n', at);
        return end < 0 ? all[at..] : all[at..end];
    }

    private static int Count(string s, string text)
    {
        int n = 0;
        for (int i = s.IndexOf(text, StringComparison.Ordinal); i >= 0; i = s.IndexOf(text, i + text.Length, StringComparison.Ordinal)) n++;
        return n;
    }

    private static string ReadShared(string path)
    {
        if (!File.Exists(path)) return "";
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
