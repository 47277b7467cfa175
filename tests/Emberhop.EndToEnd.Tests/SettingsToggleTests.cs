using System.Diagnostics;
using System.Text.Json;

namespace Emberhop.EndToEnd.Tests;

[Collection(DisplayCollection.Name)]
public class SettingsToggleTests(XvfbDisplay x)
{
    // The sound toggle of the showcase: 80 × 80 at 16 px from the top-right corner of the 540 × 960 window.
    private const int ToggleX = 484, ToggleY = 56;

    // Held over a few frames, or pressed and let go before the window next polls (a touchpad tap).
    [DisplayTheory]
    [InlineData(150)]
    [InlineData(0)]
    public void ClickOnTheSoundToggle_StoresAudioOff_AndTheNextRunStartsWithItOff(int holdMilliseconds)
    {
        using var dir = TempFolder.Create("emberhop-e2e-");
        var prefs = Path.Combine(dir, "preferences.json");

        using var app = AppRunner.Start(["--scene", "Showcase", "--data-dir", dir, "--frames", "3000"], x.Display);
        try
        {
            string window = GameWindow.Find(app, x.Display);
            // The toggle writes the setting when it is created: from then on the showcase is up. The first
            // frames are slow to draw, and a press lands only once the toggle has been drawn, so a press that
            // changed nothing after a while is made again.
            WaitFor(() => StoredAudio(prefs) == 1 ? "on" : null, "the sound toggle to store its first value");
            Thread.Sleep(500);
            for (int attempt = 0; attempt < 5 && StoredAudio(prefs) != 0; attempt++)
            {
                XdoTool("mousemove", "--window", window, ToggleX.ToString(), ToggleY.ToString());
                Thread.Sleep(150);
                if (holdMilliseconds == 0) XdoTool("mousedown", "1", "mouseup", "1");
                else
                {
                    XdoTool("mousedown", "1");
                    Thread.Sleep(holdMilliseconds);
                    XdoTool("mouseup", "1");
                }
                WaitFor(() => StoredAudio(prefs) == 0 ? "off" : null, "\"Audio\" 0 in the preferences file", TimeSpan.FromSeconds(3), orNull: true);
            }
            Assert.Equal(0, StoredAudio(prefs));
        }
        finally
        {
            if (!app.HasExited) app.Kill(entireProcessTree: true);
            app.WaitForExit(10_000);
        }

        // The stored choice holds over a restart: the toggle shows its off picture.
        var png = Path.Combine(dir, "after.png");
        var r = AppRunner.Run(["--scene", "Showcase", "--data-dir", dir, "--screenshot", png, "--frames", "20"], x.Display);
        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.Equal(0, StoredAudio(prefs));
        var (red, green, blue) = PngImage.Read(png)[455, 50];
        Assert.True(green < 110 && Math.Abs(red - blue) < 40, $"expected the grey off picture, found ({red}, {green}, {blue})");
    }

    private static int? StoredAudio(string path)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            return doc.RootElement.GetProperty("entries").TryGetProperty("Audio", out var e) ? e.GetProperty("value").GetInt32() : null;
        }
        catch (Exception e) when (e is IOException or JsonException or KeyNotFoundException) { return null; }
    }

    private string XdoTool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = x.Display;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(10_000);
        return output.Trim();
    }

    private static string WaitFor(Func<string?> probe, string what, TimeSpan? limit = null, bool orNull = false)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < (limit ?? TimeSpan.FromSeconds(30)))
        {
            if (probe() is { Length: > 0 } found) return found;
            Thread.Sleep(50);
        }
        return orNull ? "" : throw new TimeoutException("timed out waiting for " + what);
    }
}
