using System.Diagnostics;
using System.Globalization;

namespace Emberhop.EndToEnd.Tests;

/// <summary>Waiting for a started game's own window, for the tests that drive it with xdotool.</summary>
internal static class GameWindow
{
    /// <summary>
    /// The window of <paramref name="app"/> (not one a previous run is still closing) once its game start
    /// is in <paramref name="dataDir"/>'s reports; fails at once if the game exits first.
    /// </summary>
    public static string WaitFor(Process app, string dataDir, string? display) =>
        Wait(app, display, () => TestFiles.ReadShared(Path.Combine(dataDir, "reports.jsonl")).Contains("game_started"),
            "game_started reported", () => "\nlog:\n" + TestFiles.ReadShared(Path.Combine(dataDir, "emberhop.log")));

    /// <summary>The window of <paramref name="app"/> once it has one; fails at once if the game exits first.</summary>
    public static string Find(Process app, string? display) => Wait(app, display, static () => true, "", static () => "");

    private static string Wait(Process app, string? display, Func<bool> ready, string readyText, Func<string> more)
    {
        string? window = null;
        bool isReady = false;
        var sw = Stopwatch.StartNew();
        // Generous: the whole suite runs at once on a shared machine, and a Debug build starts slowly there.
        while (sw.Elapsed < TimeSpan.FromSeconds(90) && !app.HasExited)
        {
            window ??= AppRunner.Tool("xdotool", ["search", "--all", "--pid", app.Id.ToString(CultureInfo.InvariantCulture), "--name", "Emberhop"], display)
                .Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            isReady = ready();
            if (window is not null && isReady) break;
            Thread.Sleep(100);
        }
        Assert.True(window is not null && isReady,
            $"after {sw.Elapsed.TotalSeconds:0} s: window {window ?? "not found"}{(isReady || readyText.Length == 0 ? "" : ", not yet " + readyText)}; "
            + AppRunner.Printed(app) + more());
        return window!;
    }
}
