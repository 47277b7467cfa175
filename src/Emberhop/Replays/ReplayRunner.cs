using Emberhop.Desktop;
using Emberhop.Engine;
using Emberhop.Engine.Content;

namespace Emberhop.Replays;

/// <summary>
/// <c>--replay FILE</c>: plays a recorded attempt again, in the window or with <c>--headless</c>, from the
/// preferences and clock it began with, then says whether it ended as the recording did (exit 0) or not (1).
/// The player's own data folder is left alone: the replay runs on a temporary one.
/// </summary>
public static class ReplayRunner
{
    public static int Run(string file, bool headless, bool dev, ContentSet content, TextWriter stdout, TextWriter stderr)
    {
        ReplayFile replay;
        try { replay = ReplayFile.Read(file); }
        catch (FormatException e)
        {
            stderr.WriteLine($"emberhop: {e.Message}");
            return 2;
        }
        if (!content.HasScene(replay.Scene))
        {
            stderr.WriteLine($"emberhop: replay {file}: there is no scene named '{replay.Scene}' in {content.Root}");
            return 2;
        }
        if (!headless && !DesktopApp.HasDisplay())
        {
            stderr.WriteLine(Launcher.NoDisplayMessage);
            return 2;
        }

        var data = Directory.CreateTempSubdirectory("emberhop-replay-").FullName;
        try
        {
            if (replay.Preferences is { } prefs) File.WriteAllText(Path.Combine(data, PreferenceStore.FileName), prefs);
            return Play(replay, file, headless, dev, content, data, stdout, stderr);
        }
        catch (ContentException e)
        {
            stderr.WriteLine($"emberhop: content error: {e.Message}");
            return 2;
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    private static int Play(ReplayFile replay, string file, bool headless, bool dev, ContentSet content, string data, TextWriter stdout, TextWriter stderr)
    {
        var frames = replay.Frames;
        using var host = new GameHost(new GameHostOptions
        {
            Content = content,
            ComponentAssemblies = Launcher.GameAssemblies,
            DataDirectory = data,
            Authoring = dev,
            Headless = headless,
            LogSinks = [new TextLogSink(stderr, LogLevel.Warning)],
            ScreenWidth = frames[0].Width,
            ScreenHeight = frames[0].Height,
        });
        var input = new ReplayInput(host, replay);
        host.Input.Source = input;
        // What was held as the recording began, so its first presses and releases are edges again.
        replay.Before.Apply(host.Input.Frame);
        var tracker = new AttemptTracker();
        AttemptTracker.Listen(host, tracker);
        bool began = false;
        host.Scenes.SceneLoaded += (scene, mode) =>
        {
            if (began || mode != LoadSceneMode.Single || scene.Name != replay.Scene) return;
            began = true;
            tracker.Begin();
        };
        if (replay.OpenSeed is { } seed)
        {
            // Opened between frames when recorded (the start-up scene): the same now, from the same seed and clock.
            host.Random.Seed(seed);
            host.Time.Restore(replay.Clock);
            host.Scenes.LoadNow(replay.Scene, LoadSceneMode.Single);
        }
        else host.Scenes.RequestLoad(replay.Scene, LoadSceneMode.Single);

        if (headless)
        {
            while (!input.Finished && !host.QuitRequested)
            {
                float dt = Prepare(host, frames[input.NextFrame]);
                host.Step(dt);
                tracker.Observe();
            }
        }
        else
        {
            DesktopApp.Run(host, new DesktopOptions
            {
                Width = frames[0].Width,
                Height = frames[0].Height,
                Title = host.Project.Title,
                Frames = frames.Length,
                StepDelta = () =>
                {
                    tracker.Observe();
                    return input.Finished ? 0f : Prepare(host, frames[input.NextFrame]);
                },
            }, msg => host.Logger.Write(LogLevel.Warning, msg, null));
            tracker.Observe();
        }

        var result = tracker.Result;
        stdout.WriteLine($"replayed {replay.Scene}, {input.NextFrame} of {frames.Length} frames: {result}");
        stdout.WriteLine($"recorded: {replay.End}");
        if (input.NextFrame < frames.Length)
        {
            stderr.WriteLine($"emberhop: replay {file} stopped after {input.NextFrame} of {frames.Length} frames");
            return 1;
        }
        if (!result.Matches(replay.End))
        {
            stderr.WriteLine($"emberhop: replay {file} does not end as recorded");
            return 1;
        }
        stdout.WriteLine("the replay ends as recorded");
        return 0;
    }

    // The window's size and pause state are part of what the frame ran with.
    private static float Prepare(GameHost host, in ReplayFrame f)
    {
        host.Time.Paused = f.Has(ReplayFrame.Paused);
        host.Screen.Width = f.Width;
        host.Screen.Height = f.Height;
        return f.Delta;
    }
}
