/*
 * Edits a copy of the shipped content while a game runs on it, and checks that the open level
 * reloads and that a broken edit leaves the last good scene running. One test starts the built app
 * as a child process and follows its output lines; the other hosts the game in the test process
 * and steps the frames itself. Both wait by polling with a limit of 8 seconds, since a reload
 * comes some time after the file is written. The order is the same in both: watching begins first,
 * then come good edits, and the broken edit is last.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Numerics;
using Corvane.ScriptableArchitecture;
using Emberhop.Engine;
using Emberhop.Engine.Content;
using Emberhop.Engine.Rendering;

namespace Emberhop.EndToEnd.Tests;

/// <summary>Editing a copied content folder while the game runs with --dev.</summary>
public class LiveReloadTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each one edits its own copy and never sees
    /// another test's changes.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("emberhop-live-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private string CopyContent() => TestFiles.CopyShippedContent(_dir);

    /// <summary>
    /// The assertion makes a changed content file fail here, with the missing text named, rather
    /// than later as a wait that times out. Replace changes every occurrence of the fragment, not
    /// just the first.
    /// </summary>
    private static void Edit(string file, string from, string to)
    {
        var text = File.ReadAllText(file);
        Assert.Contains(from, text);
        File.WriteAllText(file, text.Replace(from, to));
    }

    [Fact]
    public void EditsDuringAHeadlessRun_Reload_AndABrokenEditKeepsTheLastGoodSceneRunning()
    {
        var content = CopyContent();
        // The output handlers run on other threads while WaitFor enumerates the lines, so the
        // collection must allow both at once.
        var lines = new ConcurrentQueue<string>();
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { AppRunner.AppDll, "--headless", "--dev", "--content", content, "--scene", "Level1", "--frames", "600", "--data-dir", Path.Combine(_dir, "data") })
            psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        using var app = Process.Start(psi)!;
        app.OutputDataReceived += (_, e) => { if (e.Data is not null) lines.Enqueue(e.Data); };
        app.ErrorDataReceived += (_, e) => { if (e.Data is not null) lines.Enqueue(e.Data); };
        app.BeginOutputReadLine();
        app.BeginErrorReadLine();
        // Searches from the first line of the run each time, so a fragment that was already
        // printed matches at once. Successive waits therefore need different texts, which is why
        // the reload messages are matched with their file names.
        string WaitFor(string fragment)
        {
            var until = DateTime.UtcNow.AddSeconds(8);
            while (DateTime.UtcNow < until)
            {
                var hit = lines.FirstOrDefault(l => l.Contains(fragment, StringComparison.Ordinal));
                if (hit is not null) return hit;
                Thread.Sleep(25);
            }
            throw new Xunit.Sdk.XunitException($"no line with '{fragment}'; the run said:\n{string.Join('\n', lines)}");
        }
        try
        {
            WaitFor("live reload: watching Level1");
            var scene = Path.Combine(content, "scenes", "Level1.json");
            Edit(scene, "\"position\": [1.0, 0.3, 9]", "\"position\": [1.5, 0.3, 9]");
            WaitFor("live reload: Level1 reloaded (scenes/Level1.json)");

            // A prefab the scene uses counts as well.
            Edit(Path.Combine(content, "prefabs", "Platform.json"), "\"name\": \"Platform\"", "\"name\": \"Plank\"");
            WaitFor("live reload: Level1 reloaded (prefabs/Platform.json)");

            // The file stays valid JSON; only the type of the field is wrong, so the error has to
            // come from reading the field and must name it.
            Edit(scene, "\"Intensity\": 0.95", "\"Intensity\": \"bright\"");
            var error = WaitFor("not reloaded");
            Assert.Contains("scenes/Level1.json:", error);
            Assert.Contains("field 'Intensity'", error);
            Assert.True(app.WaitForExit(30_000), "the run did not finish");
        }
        finally
        {
            if (!app.HasExited) app.Kill(entireProcessTree: true);
        }
        // The overload with a time limit can return before the redirected output is fully
        // delivered. This one waits for the end of both streams, which the checks on the lines
        // below depend on.
        app.WaitForExit();
        Assert.Equal(0, app.ExitCode);
        Assert.Contains(lines, l => l.Contains("ran 600 frames headless; open scenes: Level1"));
        Assert.Equal(1, lines.Count(l => l.Contains("not reloaded")));
    }

    [Fact]
    public void AReload_KeepsTheCameraAndTheStoredLevel_AndABrokenEditIsShownOnScreen()
    {
        var content = CopyContent();
        using var h = new HeadlessHost(ContentSet.FromDirectory(content), authoring: true, componentAssemblies: Launcher.GameAssemblies);
        h.LoadScene("Level1");
        h.StepFrames(5);
        var level = h.Host.Assets.Get<IntVariable>("Level")!;
        level.Value = 8; // the second round of the rotation, which opens Level1 again
        using var live = new LiveReload(h.Host, content, TextWriter.Null);
        Assert.Contains("prefabs/Platform.json", live.WatchedFiles);
        Assert.Contains("assets/Level.json", live.WatchedFiles);
        Assert.DoesNotContain("scenes/Level2.json", live.WatchedFiles);

        var cam = Camera.Main!;
        var pose = new Vector3(3f, 9f, -4f);
        cam.Transform.Position = pose;
        // Kept so that its destruction can signal the reload, which replaces the scene's objects.
        var oldPlayer = EngineObject.FindObjectOfType<Player>()!;
        Edit(Path.Combine(content, "scenes", "Level1.json"), "\"position\": [0, 0.3, 4.5]", "\"position\": [0, 0.3, 5.5]");
        StepUntil(h, () => !oldPlayer.IsAlive());
        h.Step();
        // Camera.Main is fetched again because the reload may have replaced the object. The
        // comparison has a tolerance because frames keep running after the pose is set.
        Assert.True(Vector3.Distance(pose, Camera.Main!.Transform.Position) < 0.5f, $"camera at {Camera.Main.Transform.Position}");
        Assert.Equal(8, h.Host.Assets.Get<IntVariable>("Level")!.Value);
        Assert.Contains(EngineObject.FindObjectsOfType<Transform>(), t => t.Position.Z == 5.5f);

        var player = EngineObject.FindObjectOfType<Player>()!;
        Edit(Path.Combine(content, "scenes", "Level1.json"), "\"Intensity\": 0.95", "\"Intensity\": \"bright\"");
        StepUntil(h, () => live.Error is not null);
        // Drops the texts of earlier frames, so that the message found below was drawn by the next
        // step.
        h.Overlay.Texts.Clear();
        h.Step();
        Assert.True(player.IsAlive(), "the last good scene keeps running");
        int line = 1 + Array.FindIndex(File.ReadAllLines(Path.Combine(content, "scenes", "Level1.json")), l => l.Contains("\"Intensity\": \"bright\""));
        Assert.Contains(h.Overlay.Texts, t => t.Text.Contains($"scenes/Level1.json:{line}:") && t.Text.Contains("field 'Intensity'"));
    }

    /// <summary>
    /// The condition is tested before the first step, so nothing runs if it already holds. The
    /// sleep gives the file change real time to arrive, which stepping frames at full speed would
    /// not.
    /// </summary>
    private static void StepUntil(HeadlessHost h, Func<bool> done)
    {
        var until = DateTime.UtcNow.AddSeconds(8);
        while (!done())
        {
            if (DateTime.UtcNow > until) throw new Xunit.Sdk.XunitException("live reload did not act within 8 s");
            h.Step();
            Thread.Sleep(15);
        }
    }
}
