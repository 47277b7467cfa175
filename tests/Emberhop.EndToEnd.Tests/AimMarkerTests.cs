using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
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

    /// <summary>The top of a platform's solid collider, on the ground plane (x, z).</summary>
    private readonly record struct Top(float MinX, float MaxX, float MinZ, float MaxZ)
    {
        public bool Holds(float x, float z) => x >= MinX && x <= MaxX && z >= MinZ && z <= MaxZ;
    }

    // A full pull is 35 % of the 960-pixel window, 336 px, and carries the marker 6 units along the aim.
    private const float FullPullPixels = 0.35f * 960f, JumpDistance = 6f;
    private const float EdgeGap = 0.2f;

    /// <summary>
    /// The drags for one level, placed from its platforms as the content files lay them out (so a retuned
    /// level keeps its edge cases): a short hop, the next platform's near and far edges from either side,
    /// a full pull and full pulls to each side. What each should land on is read from the same layout.
    /// </summary>
    private static List<Drag> DragsFor(int level)
    {
        var tops = PlatformTops(level);
        var start = tops.Where(t => t.Holds(0f, 0f)).OrderBy(t => t.MaxZ).First();
        var next = tops.Where(t => t.Holds(0f, (t.MinZ + t.MaxZ) / 2f) && t.MinZ > start.MaxZ).OrderBy(t => t.MinZ).First();
        var rows = new List<(string Name, int Dx, int Dy)>
        {
            ("short pull, on the start platform", 0, Pixels(Math.Min(0.9f, start.MaxZ - EdgeGap))),
            ("straight ahead, just short of the next platform", 0, Pixels(next.MinZ - EdgeGap)),
            ("just inside the next platform's near edge", 0, Pixels(next.MinZ + EdgeGap)),
            ("long pull, onto the middle of the next platform", 0, Pixels((next.MinZ + next.MaxZ) / 2f)),
            ("just inside the next platform's far edge", 0, Pixels(next.MaxZ - EdgeGap)),
            ("just past the next platform's far edge", 0, Pixels(next.MaxZ + EdgeGap)),
            ("full pull and beyond", 0, (int)(FullPullPixels * 1.25f)),
            ("full pull to the right (drag left)", -230, (int)FullPullPixels),
            ("full pull to the left (drag right)", 230, (int)FullPullPixels),
        };
        var drags = new List<Drag>();
        foreach (var (name, dx, dy) in rows)
        {
            // Out of reach (a far edge beyond a full pull) the row says nothing new.
            if (dy > FullPullPixels && name.Contains("edge", StringComparison.Ordinal)) continue;
            var (x, z) = MarkerAt(dx, dy);
            drags.Add(new Drag(name, dx, dy, tops.Any(t => t.Holds(x, z)) ? Landing.Platform : Landing.Water));
        }
        return drags;
    }

    private static int Pixels(float z) => (int)MathF.Round(z / JumpDistance * FullPullPixels);

    /// <summary>Where the aim's landing ray comes down for a drag: opposite to it, by the downward pull.</summary>
    private static (float X, float Z) MarkerAt(int dx, int dy)
    {
        float pull = Math.Clamp(dy / FullPullPixels, 0f, 1f);
        float len = MathF.Sqrt(dx * dx + dy * dy);
        return len > 0 ? (-dx / len * pull * JumpDistance, dy / len * pull * JumpDistance) : (0f, 0f);
    }

    /// <summary>The tops of the level's platform prefabs, from their solid box colliders (the start is at the origin).</summary>
    private static List<Top> PlatformTops(int level)
    {
        string content = ContentFolder();
        var scene = JsonNode.Parse(File.ReadAllText(Path.Combine(content, "scenes", $"Level{level}.json")))!;
        var tops = new List<Top>();
        foreach (var o in scene["objects"]!.AsArray())
        {
            if (o?["prefab"] is not { } prefab || o["position"] is not JsonArray pos) continue;
            var file = Path.Combine(content, "prefabs", (string)prefab! + ".json");
            if (!File.Exists(file)) continue;
            float sx = 1f, sz = 1f;
            if (o["scale"] is JsonArray sc) { sx = (float)sc[0]!; sz = (float)sc[2]!; }
            foreach (var root in JsonNode.Parse(File.ReadAllText(file))!["objects"]!.AsArray())
                AddTops(root!, (float)pos[0]!, (float)pos[2]!, sx, sz, tops, isRoot: true);
        }
        return tops;
    }

    // Solid boxes on the ground layer anywhere in a prefab's tree; the prefabs neither rotate nor scale them.
    private static void AddTops(JsonNode node, float x, float z, float sx, float sz, List<Top> tops, bool isRoot = false)
    {
        // The scene's position stands in for the prefab root's own.
        if (!isRoot && node["position"] is JsonArray p) { x += (float)p[0]! * sx; z += (float)p[2]! * sz; }
        if ((string?)node["layer"] == "Ground")
            foreach (var c in node["components"]?.AsArray() ?? [])
            {
                if ((string?)c?["type"] != "BoxCollider" || (bool?)c["IsTrigger"] == true) continue;
                var size = c["Size"]!.AsArray();
                var centre = c["Center"]?.AsArray();
                float cx = x + (centre is null ? 0f : (float)centre[0]!) * sx;
                float cz = z + (centre is null ? 0f : (float)centre[2]!) * sz;
                float hx = (float)size[0]! * sx / 2f, hz = (float)size[2]! * sz / 2f;
                tops.Add(new Top(cx - hx, cx + hx, cz - hz, cz + hz));
            }
        foreach (var child in node["children"]?.AsArray() ?? [])
            AddTops(child!, x, z, sx, sz, tops);
    }

    private static string ContentFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Emberhop.slnx"))) return Path.Combine(dir.FullName, "src", "Emberhop", "content");
        throw new DirectoryNotFoundException("no Emberhop.slnx above " + AppContext.BaseDirectory);
    }

    private const int PressX = 270, PressY = 330;
    /// <summary>
    /// Whether the HUD covers a window point: the top row of 72-pixel buttons 24 pixels from the top, the
    /// two-button columns in the top corners, and the course progress bar along the bottom.
    /// </summary>
    private static bool UnderHud(float x, float y, int w, int h) =>
        y < 100 || ((x < 0.2f * w || x > 0.8f * w) && y < 185) || y > h - 60;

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
            var drags = DragsFor(level);
            Assert.Contains(drags, d => d.Expected == Landing.Platform);
            Assert.Contains(drags, d => d.Expected == Landing.Water);
            var window = WaitForWindow(dir, app);
            foreach (var drag in drags)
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
                if (sx < 0 || sx >= img.Width || sy < 0 || sy >= img.Height || UnderHud(sx, sy, img.Width, img.Height))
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
        // Kept for a failure's message only.
        TempFolder.Remove(dir);
    }

    // One xdotool call lets go and presses again within microseconds, so both land between two polls and
    // raylib's button reads held throughout; the release must still launch.
    [DisplayFact(NeedsKeys = true)]
    public void ALetGoAndPressAgainInsideOneFrame_StillLaunches()
    {
        var dir = Directory.CreateTempSubdirectory("emberhop-repress-").FullName;
        using var app = AppRunner.Start(["--dev", "--scene", "Level1", "--data-dir", dir], x.Display);
        try
        {
            var window = WaitForWindow(dir, app);
            var log = Path.Combine(dir, "emberhop.log");
            int landings = TestFiles.Occurrences(TestFiles.ReadShared(log), "Path Completed");
            PressAndPull(window, DragsFor(1)[0]);
            AppRunner.Tool("xdotool", ["mouseup", "1", "mousedown", "1"], x.Display);
            WaitFor(log, "Path Completed", landings + 1);
        }
        finally
        {
            AppRunner.Tool("xdotool", ["mouseup", "1"], x.Display);
            if (!app.HasExited) app.Kill(entireProcessTree: true);
            app.WaitForExit(10_000);
        }
        TempFolder.Remove(dir);
    }

    // The ring on a platform is mint and the cross in the water crimson: neither colour is anywhere in
    // the levels (grass, wood, water, the fiery character), also where the marker is seen through them.
    private static bool IsPlatformMark((byte R, byte G, byte B) c) => c.G > 185 && c.B > 140 && c.R < 130 && c.G > c.B;
    private static bool IsWaterMark((byte R, byte G, byte B) c) => c.R > 180 && c.G < 120 && c.B > c.G + 10;

    /// <summary>Aims <paramref name="drag"/>, has the game capture the held aim, then hops in place to drop it.</summary>
    private (string AimLine, string Shot) Aim(string window, string dir, Drag drag)
    {
        var log = Path.Combine(dir, "emberhop.log");
        int aims = TestFiles.Occurrences(TestFiles.ReadShared(log), "Aim marker:");
        int shots = TestFiles.Occurrences(TestFiles.ReadShared(log), "Screenshot written to");
        int landings = TestFiles.Occurrences(TestFiles.ReadShared(log), "Path Completed");

        PressAndPull(window, drag);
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

    /// <summary>Presses at the press point and pulls by <paramref name="drag"/> in steps, then holds still.</summary>
    private void PressAndPull(string window, Drag drag)
    {
        Move(window, PressX, PressY);
        Button("mousedown");
        for (int i = 1; i <= 8; i++)
        {
            Thread.Sleep(35);
            Move(window, PressX + drag.Dx * i / 8, PressY + drag.Dy * i / 8);
        }
        Thread.Sleep(250);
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

    private string WaitForWindow(string dir, Process app)
    {
        var window = GameWindow.WaitFor(app, dir, x.Display);
        AppRunner.Tool("xdotool", ["windowfocus", "--sync", window], x.Display);
        // The level's intro cover lifts before the first drag.
        Thread.Sleep(1500);
        return window;
    }

    private static string WaitFor(string log, string text, int count)
    {
        var sw = Stopwatch.StartNew();
        string all = "";
        while (sw.Elapsed < TimeSpan.FromSeconds(20))
        {
            all = TestFiles.ReadShared(log);
            if (TestFiles.Occurrences(all, text) >= count) return all;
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
}
