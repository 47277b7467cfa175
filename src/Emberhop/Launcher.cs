using System.Globalization;
using Emberhop.Engine;
using Emberhop.Engine.Content;

namespace Emberhop;

/// <summary>Reads the command line and runs the game, a headless run or a tool.</summary>
public static class Launcher
{
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        CommandLine cl;
        try { cl = CommandLine.Parse(args); }
        catch (FormatException e)
        {
            stderr.WriteLine($"emberhop: {e.Message}");
            stderr.WriteLine("Try 'emberhop --help'.");
            return 2;
        }
        if (cl.Help)
        {
            stdout.Write(CommandLine.Usage);
            return 0;
        }
        var content = ContentSet.FromDirectory(cl.ContentDir ?? ContentSet.DefaultRoot);
        if (cl.Command == "validate") return Validate(content, stdout, stderr);
        return RunHeadless(cl, content, stdout, stderr);
    }

    private static int Validate(ContentSet content, TextWriter stdout, TextWriter stderr)
    {
        var errors = ContentValidator.Validate(content);
        foreach (var e in errors) stderr.WriteLine(e);
        if (errors.Count > 0)
        {
            stderr.WriteLine($"{errors.Count} problem(s) in {content.Root}");
            return 1;
        }
        stdout.WriteLine($"content OK: {content.SceneNames.Count()} scenes, {content.PrefabNames.Count()} prefabs, {content.AssetNames.Count()} assets");
        return 0;
    }

    private static int RunHeadless(CommandLine cl, ContentSet content, TextWriter stdout, TextWriter stderr)
    {
        var paths = DataPaths.Resolve(cl.DataDir);
        using var fileLog = new FileLogSink(Path.Combine(paths.State, "emberhop.log"));
        GameHost host;
        try
        {
            host = new GameHost(new GameHostOptions
            {
                Content = content,
                DataDirectory = paths.Data,
                Authoring = cl.Dev,
                Headless = true,
                LogSinks = [new TextLogSink(stderr, LogLevel.Warning), fileLog],
            });
        }
        catch (ContentException e)
        {
            stderr.WriteLine($"emberhop: content error: {e.Message}");
            return 2;
        }
        using (host)
        {
            try
            {
                if (cl.Scene is { } scene) host.Scenes.RequestLoad(scene, LoadSceneMode.Single);
                else host.LoadFirstScene();
                int frames = cl.Frames ?? 60;
                for (int i = 0; i < frames && !host.QuitRequested; i++) host.Step(1f / 60f);
            }
            catch (ContentException e)
            {
                stderr.WriteLine($"emberhop: content error: {e.Message}");
                return 2;
            }
            catch (InvalidOperationException e)
            {
                stderr.WriteLine($"emberhop: {e.Message}");
                return 2;
            }
            stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"ran {host.Time.FrameCount} frames headless; open scenes: {string.Join(", ", host.Scenes.OpenScenes.Select(s => s.Name))}"));
        }
        return 0;
    }
}
