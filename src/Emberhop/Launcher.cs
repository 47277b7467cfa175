/*
 * Runs one invocation of the program and turns its outcome into an exit status, with messages
 * going to the writers it is given. Run parses the arguments, opens the content folder and hands
 * over to one path: validation, autoplay, a replay, a headless run or a window. The headless and
 * window paths share their setup in a fixed order: data folder lock, file log, host, replay
 * recorder, optional audio recording, then the scene. Both finish the recording while the host is
 * still open and check the preferences last, with the folder still locked.
 */
using System.Globalization;
using Emberhop.Engine;
using Emberhop.Desktop;
using Emberhop.Engine.Audio;
using Emberhop.Engine.Content;
using Emberhop.Engine.Rendering;

namespace Emberhop;

/// <summary>Reads the command line and runs the game, a headless run or a tool.</summary>
public static class Launcher
{
    /// <summary>
    /// Expected failures become a message on stderr and a status: 2 for bad arguments or a run that
    /// could not go ahead, 1 for validation problems or results that could not be written.
    /// Exceptions not caught here or in the methods below reach the caller.
    /// </summary>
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
        // Null in runs that do not report start-up times, so the later marks are written as
        // null-conditional calls and cost nothing there.
        var startup = cl.Dev && !cl.Headless && cl.Command is null ? new StartupTimes() : null;
        // A content folder that cannot be read is a content problem of every command, reported, not thrown.
        int contentFailure = cl.Command == "validate" ? 1 : 2;
        string root = cl.ContentDir ?? ContentSet.DefaultRoot;
        try
        {
            // A null result means content was set, which is what the content! uses below rely on.
            if (OpenContent(root, out var content) is { } problem)
            {
                stderr.WriteLine($"emberhop: {problem}");
                return contentFailure;
            }
            if (cl.Command == "validate") return Validate(content!, stdout, stderr);
            if (cl.Command == "autoplay") return RunAutoplay(cl, content!, stdout, stderr);
            // Must come before the headless test, because a replay may be headless too and would
            // otherwise run as a plain headless game. Parse has already refused --replay together
            // with a command.
            if (cl.Replay is { } replay) return Replays.ReplayRunner.Run(replay, cl.Headless, cl.Dev, content!, stdout, stderr);
            if (cl.Headless) return RunHeadless(cl, content!, stdout, stderr);
            return RunWindow(cl, content!, stdout, stderr, startup);
        }
        catch (ContentException e)
        {
            stderr.WriteLine($"emberhop: content error: {e.Message}");
            return contentFailure;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Reached when reading fails after the folder was opened, for instance when a file
            // disappears or is denied while a command is loading it.
            stderr.WriteLine($"emberhop: cannot read the content in {root}: {e.Message}");
            return contentFailure;
        }
    }

    /// <summary>The content of <paramref name="root"/>, or why there is none to use.</summary>
    private static string? OpenContent(string root, out ContentSet? content)
    {
        // Callers may use content only when the result is null: the check for scenes at the end
        // returns a problem with content already set.
        content = null;
        string full;
        // The path is made absolute first, so the messages below show the folder that was really
        // looked at when a relative one was typed.
        try { full = Path.GetFullPath(root); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"the content folder '{root}' is not a usable path: {e.Message}";
        }
        // Tested before the folder check, since Directory.Exists is also false for a file and the
        // message would then claim that the path does not exist.
        if (File.Exists(full)) return $"the content folder {full} is a file, not a folder";
        if (!Directory.Exists(full)) return $"the content folder {full} does not exist";
        try { content = ContentSet.FromDirectory(full); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            return $"cannot read the content folder {full}: {e.Message}";
        }
        if (!content.SceneNames.Any()) return $"the content folder {full} holds no scenes (expected scenes/*.json)";
        return null;
    }

    /// <summary>Where the game's components and assets live, for the loader to find them by name.</summary>
    public static readonly IReadOnlyList<System.Reflection.Assembly> GameAssemblies = [typeof(Player).Assembly];

    public const string NoDisplayMessage = "no display: run under a desktop session, or use --headless";

    /// <summary>
    /// The steps run from cheap refusals to costly set-up, and each early return passes through the
    /// using statements, which release what was opened so far. The lock and the log belong to the
    /// whole method and so outlive the host, including the last attempt to save preferences.
    /// </summary>
    private static int RunWindow(CommandLine cl, ContentSet content, TextWriter stdout, TextWriter stderr, StartupTimes? startup)
    {
        // Checked before the lock is taken and the log opened, so a run without a display stops
        // before either.
        if (!DesktopApp.HasDisplay())
        {
            stderr.WriteLine(NoDisplayMessage);
            return 2;
        }
        FontSet.Preload();
        var paths = DataPaths.Resolve(cl.DataDir);
        using var folderLock = LockDataFolder(paths, stderr);
        if (folderLock is null) return 2;
        using var fileLog = new FileLogSink(Path.Combine(paths.State, "emberhop.log"));
        var host = CreateHost(cl, content, paths, fileLog, headless: false, stderr);
        if (host is null) return 2;
        // A run with a frame count prints the drawing share of the frame.
        host.TimeStages = cl.Frames is not null;
        startup?.Mark("content");
        // Disposal runs in reverse: the replay recorder first, then the audio, then the host they
        // both were given.
        using (host)
        using (var audio = DesktopAudio.Open(host, msg => host.Logger.Write(LogLevel.Warning, msg, null)))
        using (new Replays.ReplayRecorder(host, paths.Data))
        {
            startup?.Mark("sounds");
            // Placed after the audio is opened, because the recorder wraps the device the host has
            // at that moment, and before the scene loads, so that sounds played from then on pass
            // through it.
            if (!StartRecording(cl, host, stderr, out var recorder)) return 2;
            string sceneName;
            try
            {
                if (cl.Scene is { } scene) sceneName = scene;
                else if (host.Project.BuildList.Count > 0) sceneName = host.Project.BuildList[0];
                else throw new InvalidOperationException("the build list is empty");
                // Thrown rather than returned so that a wrong name, an empty build list and a
                // refused load share one handler and exit with 2.
                if (!content.HasScene(sceneName)) throw new InvalidOperationException($"there is no scene named '{sceneName}'");
                // Built now, before the window, so a broken scene is reported without a flash of a window.
                host.Scenes.LoadNow(sceneName, LoadSceneMode.Single);
                startup?.Mark("first scene");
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

            // Declared inside the host's using block, so watching stops before the host is
            // disposed.
            using var live = cl.Dev ? StartLiveReload(host, content, stdout) : null;
            DesktopRunResult result;
            try
            {
                // A screenshot without --frames is taken after 60 frames. Without either option
                // Frames stays null, and the run has no frame limit from the command line.
                result = DesktopApp.Run(host, new DesktopOptions
                {
                    Width = host.Project.WindowWidth,
                    Height = host.Project.WindowHeight,
                    Title = host.Project.Title,
                    ConfigDirectory = paths.Config,
                    Frames = cl.Screenshot is not null ? cl.Frames ?? 60 : cl.Frames,
                    ScreenshotPath = cl.Screenshot is { } shot ? Path.GetFullPath(shot) : null,
                    Startup = startup,
                    CaptureDirectory = cl.Dev ? paths.Data : null,
                }, msg => host.Logger.Write(LogLevel.Warning, msg, null), audio);
            }
            catch (InvalidOperationException e)
            {
                stderr.WriteLine($"emberhop: {e.Message}");
                return 2;
            }
            if (startup is not null) stdout.WriteLine(startup);
            if (cl.Frames is not null)
            {
                // The share of drawing is its ticks over the ticks of all stages: 300 of 1200
                // gives 25%. A total of zero gives 0 instead of a division by zero.
                long all = host.StageTicks.Sum();
                double render = all > 0 ? 100.0 * host.StageTicks[(int)FrameStage.Render] / all : 0;
                stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"ran {result.Frames} frames in a window; median frame time {result.MedianFrameMilliseconds:0.00} ms ({render:0}% drawing); {result.DrawCallsPerFrame:0} draw calls per frame; {result.SteadyBytesPerFrame} bytes allocated per steady frame; sound: {result.AudioStatus}"));
            }
            // Done inside the using block, while the host and its audio are still open. A failure
            // here returns 1 before the screenshot's outcome is reported.
            if (!FinishRecording(recorder, stdout, stderr)) return 1;
            if (cl.Screenshot is not null)
            {
                if (!result.ScreenshotWritten)
                {
                    stderr.WriteLine($"emberhop: the screenshot could not be written to {cl.Screenshot}");
                    return 1;
                }
                stdout.WriteLine($"screenshot written to {cl.Screenshot}");
            }
            // The player was shown it and played on; the run still reports that content was broken.
            if (host.Scenes.LastLoadFailure is { } failure)
            {
                stderr.WriteLine($"emberhop: content error: {failure.Message}");
                return 2;
            }
        }
        // Reached only by runs with no earlier failure, so unsaved preferences never replace
        // another error's status. The host has been disposed by now, but the folder lock is still
        // held for the retry.
        return PreferencesKept(host, stderr) ? 0 : 1;
    }

    /// <summary>
    /// False (after saying so) when the preferences could not be written and one last try fails too: the run
    /// played on with them in memory, and they are lost when it ends.
    /// </summary>
    private static bool PreferencesKept(GameHost host, TextWriter stderr)
    {
        var prefs = host.Preferences;
        if (!prefs.Unsaved) return true;
        // Save gives no result that is used here; the Unsaved flag, read again afterwards, tells
        // whether the retry worked.
        prefs.Save();
        if (!prefs.Unsaved) return true;
        stderr.WriteLine($"emberhop: the preferences could not be saved to {prefs.FilePath}; the changes of this run are lost");
        return false;
    }

    /// <summary>The lock of the data folder; null (after saying why) when another copy holds it, or it is a file.</summary>
    private static DataFolderLock? LockDataFolder(DataPaths paths, TextWriter stderr)
    {
        // A file at this path gets its own message here, before any attempt to lock it as a
        // folder.
        if (File.Exists(paths.Data))
        {
            stderr.WriteLine($"emberhop: the data folder {paths.Data} is a file, not a folder");
            return null;
        }
        // Three outcomes are handled: no lock, which ends the run in the callers; a lock with a
        // warning, which lets it go on; and a clean lock. Only the last removes stale temporary
        // files, so nothing is deleted when the locking came with a doubt.
        var held = DataFolderLock.TryAcquire(paths.Data, out var error, out var warning);
        if (error is not null) stderr.WriteLine($"emberhop: {error}");
        if (warning is not null) stderr.WriteLine($"Warning: {warning}");
        else if (held is not null) PreferenceStore.RemoveStaleTemporaryFiles(paths.Data);
        return held;
    }

    /// <summary>
    /// Takes no data folder lock and creates no host here. Only content errors are handled; read
    /// errors go on to the handler in Run, which also gives 2 for this command.
    /// </summary>
    private static int RunAutoplay(CommandLine cl, ContentSet content, TextWriter stdout, TextWriter stderr)
    {
        try
        {
            return Autoplay.Run(content, cl.Level, cl.ContentDir, stdout, stderr, cl.Report);
        }
        catch (ContentException e)
        {
            stderr.WriteLine($"emberhop: content error: {e.Message}");
            return 2;
        }
    }

    /// <summary>The game's host with the console and file logs; null (after saying why) when the project cannot be read.</summary>
    private static GameHost? CreateHost(CommandLine cl, ContentSet content, DataPaths paths, FileLogSink fileLog, bool headless, TextWriter stderr)
    {
        // The caller owns the returned host and must dispose it before fileLog, which the host
        // writes to. The console sink starts at warnings, so lesser messages do not mix with the
        // run's own output.
        try
        {
            var host = new GameHost(new GameHostOptions
            {
                Content = content,
                ComponentAssemblies = GameAssemblies,
                UrlOpener = headless ? null : new SystemBrowser(),
                DataDirectory = paths.Data,
                Authoring = cl.Dev,
                Headless = headless,
                // A screenshot is reproducible: the same random draws every run.
                Seed = cl.Screenshot is not null ? 1 : null,
                LogSinks = [new TextLogSink(stderr, LogLevel.Warning), fileLog],
            });
            // Analytics starts on its own thread now, so it is usually ready before the first level.
            AnalyticsInitializer.StartService();
            return host;
        }
        catch (ContentException e)
        {
            stderr.WriteLine($"emberhop: content error: {e.Message}");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"emberhop: cannot read the content in {content.Root}: {e.Message}");
            return null;
        }
    }

    // Content given in memory (tests) has no files to watch.
    private static LiveReload? StartLiveReload(GameHost host, ContentSet content, TextWriter stdout) =>
        Directory.Exists(content.Root) ? new LiveReload(host, content.Root, stdout) : null;

    /// <summary>
    /// Searches the same GameAssemblies that CreateHost gives the host, so components are looked up
    /// by name in the same place as in play. Problems go to stderr, one per line and then their
    /// count; the summary goes to stdout only when there are none.
    /// </summary>
    private static int Validate(ContentSet content, TextWriter stdout, TextWriter stderr)
    {
        var errors = ContentValidator.Validate(content, GameAssemblies);
        foreach (var e in errors) stderr.WriteLine(e);
        if (errors.Count > 0)
        {
            stderr.WriteLine($"{errors.Count} problem(s) in {content.Root}");
            return 1;
        }
        stdout.WriteLine($"content OK: {content.SceneNames.Count()} scenes, {content.PrefabNames.Count()} prefabs, {content.AssetNames.Count()} assets, {content.SoundNames.Count()} sounds");
        return 0;
    }

    /// <summary>
    /// Runs a fixed number of steps without a window and fails on the first scene that cannot be
    /// built, where the window run plays on and reports it at the end.
    /// </summary>
    private static int RunHeadless(CommandLine cl, ContentSet content, TextWriter stdout, TextWriter stderr)
    {
        // Checked before the data folder is locked, so a mistyped name ends the run without
        // touching that folder.
        if (cl.Scene is { } wanted && !content.HasScene(wanted))
        {
            stderr.WriteLine($"emberhop: there is no scene named '{wanted}'");
            return 2;
        }
        var paths = DataPaths.Resolve(cl.DataDir);
        using var folderLock = LockDataFolder(paths, stderr);
        if (folderLock is null) return 2;
        using var fileLog = new FileLogSink(Path.Combine(paths.State, "emberhop.log"));
        var host = CreateHost(cl, content, paths, fileLog, headless: true, stderr);
        if (host is null) return 2;
        using (host)
        using (new Replays.ReplayRecorder(host, paths.Data))
        {
            if (!StartRecording(cl, host, stderr, out var recorder)) return 2;
            try
            {
                // Unlike LoadNow in the window run, this only requests the load; a failure to
                // build the scene is picked up from LastLoadFailure after a step.
                if (cl.Scene is { } scene) host.Scenes.RequestLoad(scene, LoadSceneMode.Single);
                else host.LoadFirstScene();
                using var live = cl.Dev ? StartLiveReload(host, content, stdout) : null;
                // Each step advances the game by a fixed 1/60 s whatever the real time taken, so
                // the default of 60 frames is one second of game time. A quit request ends the
                // loop early without counting as a failure.
                int frames = cl.Frames ?? 60;
                long paced = System.Diagnostics.Stopwatch.GetTimestamp();
                for (int i = 0; i < frames && !host.QuitRequested; i++)
                {
                    host.Step(1f / 60f);
                    // Only live reload slows the loop, using the timestamp in paced, which is
                    // carried from one frame to the next; other headless runs go as fast as they
                    // can.
                    if (live is not null) LiveReload.Pace(ref paced);
                    // Headless runs are checks: a scene that cannot be built fails the run.
                    if (host.Scenes.LastLoadFailure is { } failure)
                    {
                        stderr.WriteLine($"emberhop: content error: {failure.Message}");
                        return 2;
                    }
                }
            }
            catch (InvalidOperationException e)
            {
                stderr.WriteLine($"emberhop: {e.Message}");
                return 2;
            }
            stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"ran {host.Time.FrameCount} frames headless; open scenes: {string.Join(", ", host.Scenes.OpenScenes.Select(s => s.Name))}"));
            if (!FinishRecording(recorder, stdout, stderr)) return 1;
        }
        return PreferencesKept(host, stderr) ? 0 : 1;
    }

    /// <summary>With --record-audio, puts a recorder in front of the host's sound device; false (after saying why) when the file cannot be made.</summary>
    private static bool StartRecording(CommandLine cl, GameHost host, TextWriter stderr, out RecordingAudioDevice? recorder)
    {
        // Stays null when no recording was asked for, which still counts as success;
        // FinishRecording accepts that null.
        recorder = null;
        if (cl.RecordAudio is not { } path) return true;
        var audio = host.GetSystem<AudioSystem>();
        try { recorder = new RecordingAudioDevice(audio.Device, Path.GetFullPath(path)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine($"emberhop: cannot record audio to {path}: {e.Message}");
            return false;
        }
        // Swapped in only once the recorder exists, so a failure above leaves the host's device as
        // it was.
        audio.Device = recorder;
        return true;
    }

    /// <summary>
    /// Must be called before the host is disposed, and before the run reports success: a false
    /// result makes the caller exit with 1. With no recorder there is nothing to write and the
    /// result is true.
    /// </summary>
    private static bool FinishRecording(RecordingAudioDevice? recorder, TextWriter stdout, TextWriter stderr)
    {
        if (recorder is null) return true;
        try { recorder.Finish(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"emberhop: the audio recording {recorder.Path} could not be written: {e.Message}");
            return false;
        }
        // Invariant formatting keeps the decimal point the same in every locale, so scripts can
        // read the line. It is printed after Finish, so it appears only for a recording that was
        // completed.
        stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"audio recorded to {recorder.Path}: {recorder.Seconds:0.00} s, peak {recorder.Peak:0.000} of full scale"));
        return true;
    }
}
