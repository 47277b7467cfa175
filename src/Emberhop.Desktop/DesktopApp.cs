using System.Diagnostics;
using System.Runtime.InteropServices;
using Emberhop.Engine;
using Emberhop.Engine.Audio;
using Emberhop.Engine.Haptics;
using Emberhop.Engine.Rendering;
using Emberhop.Engine.UI;
using Raylib_cs;

namespace Emberhop.Desktop;

/// <summary>
/// Runs a host in a raylib window: the frame loop, window size memory, F11 borderless fullscreen,
/// pause on focus loss or minimise, and the devices (renderer, input, sound, rumble).
/// </summary>
public static class DesktopApp
{
    /// <summary>True when an X11 or Wayland display is there to open a window on.</summary>
    public static bool HasDisplay(Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        return !string.IsNullOrEmpty(env("DISPLAY")) || !string.IsNullOrEmpty(env("WAYLAND_DISPLAY"));
    }

    // The monitor is known only once the window is open; a screenshot keeps the project's size.
    private static WindowSettings FitOnMonitor(WindowSettings settings)
    {
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        var fitted = settings.FitWithin(mw, mh);
        if (fitted == settings) return settings;
        Raylib.SetWindowSize(fitted.Width, fitted.Height);
        var at = Raylib.GetMonitorPosition(monitor);
        Raylib.SetWindowPosition((int)at.X + (mw - fitted.Width) / 2, (int)at.Y + (mh - fitted.Height) / 2);
        return fitted;
    }

    /// <summary>Opens the window, runs <paramref name="host"/> until it quits, the window closes or the frame limit is reached.</summary>
    /// <param name="audio">A sound card opened earlier (left open); null opens and closes one for the run.</param>
    public static DesktopRunResult Run(GameHost host, DesktopOptions options, Action<string> warn, DesktopAudio? audio = null)
    {
        var defaults = new WindowSettings(options.Width, options.Height, false);
        // A screenshot run is reproducible: the project's size, nothing remembered.
        bool remember = options.ConfigDirectory is not null && options.ScreenshotPath is null;
        var settings = remember ? WindowSettings.Load(options.ConfigDirectory!, defaults, warn) : defaults;
        // The fullscreen choice made in the settings is kept in the preferences and wins over the window file.
        if (remember && host.Preferences.HasKey(ScreenState.FullScreenPreferenceKey))
            settings = settings with { Fullscreen = host.Preferences.GetInt(ScreenState.FullScreenPreferenceKey) > 0 };

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow | (options.Antialiasing ? ConfigFlags.Msaa4xHint : 0);
        if (options.VSync && options.ScreenshotPath is null && options.Frames is null) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(settings.Width, settings.Height, options.Title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened");
        Raylib.SetExitKey(KeyboardKey.Null); // Esc belongs to the game (pause)
        Raylib.SetWindowMinSize(WindowSettings.MinWidth, WindowSettings.MinHeight);
        if (options.ScreenshotPath is null) settings = FitOnMonitor(settings);
        if (settings.Fullscreen) Raylib.ToggleBorderlessWindowed();
        var startup = options.Startup;
        startup?.Mark("window and GL context");

        bool ownAudio = audio is null;
        audio ??= DesktopAudio.Open(host, warn);
        host.GetSystem<HapticsSystem>().Device = new RaylibHaptics();

        startup?.Mark("devices");
        var fonts = new FontSet();
        startup?.Mark("fonts");
        var renderer = new RaylibRenderer(fonts);
        startup?.Mark("shaders and meshes");
        host.GetSystem<RenderSystem>();
        host.GetSystem<UiSystem>().Measurer = fonts;
        host.Renderer = renderer;
        if (host.Input.Source is null)
        {
            var clicks = QuickClicks.Open();
            renderer.BeforeEventPoll = clicks is null ? null : clicks.CountWaiting;
            host.Input.Source = new RaylibInput(clicks);
        }

        // A polite stop (kill, Ctrl+C, a session ending) finishes the frame and saves the window size.
        using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, ctx => { ctx.Cancel = true; host.RequestQuit(); });
        using var onInt = PosixSignalRegistration.Create(PosixSignal.SIGINT, ctx => { ctx.Cancel = true; host.RequestQuit(); });

        var times = new List<double>(options.Frames ?? 1024);
        int frames = 0;
        long drawCalls = 0;
        bool shot = false;
        long steadyBytes = -1;
        bool cursorVisible = true;
        bool everFocused = false;
        long last = Stopwatch.GetTimestamp();
        long steadyAllocStart = 0;
        int steadyFrom = options.Frames is { } total ? total / 2 : int.MaxValue;
        int windowedW = settings.Width, windowedH = settings.Height;
        bool fullscreen = settings.Fullscreen;
        try
        {
            while (!Raylib.WindowShouldClose() && host.IsRunning)
            {
                bool? wanted = host.Screen.TakeFullScreenRequest();
                bool f11 = Raylib.IsKeyPressed(KeyboardKey.F11);
                if (f11 || (wanted is { } w && w != fullscreen))
                {
                    if (!fullscreen) { windowedW = Raylib.GetScreenWidth(); windowedH = Raylib.GetScreenHeight(); }
                    renderer.Present();
                    Raylib.ToggleBorderlessWindowed();
                    fullscreen = !fullscreen;
                    if (f11 && remember) host.Preferences.SetInt(ScreenState.FullScreenPreferenceKey, fullscreen ? 1 : 0);
                }
                else if (!fullscreen && !Raylib.IsWindowMinimized())
                {
                    windowedW = Raylib.GetScreenWidth();
                    windowedH = Raylib.GetScreenHeight();
                }
                host.Screen.FullScreen = fullscreen;
                host.Screen.Width = Raylib.GetRenderWidth();
                host.Screen.Height = Raylib.GetRenderHeight();
                // Focus lost or minimised: scaled time stops. A window that never had focus (a bare X server
                // without a window manager) is not paused, nor is a frame-limited run.
                bool focused = Raylib.IsWindowFocused();
                everFocused |= focused;
                host.Time.Paused = options.Frames is null && ((everFocused && !focused) || Raylib.IsWindowMinimized());
                if (host.Screen.CursorVisible != cursorVisible)
                {
                    cursorVisible = host.Screen.CursorVisible;
                    if (cursorVisible) Raylib.ShowCursor(); else Raylib.HideCursor();
                }

                bool lastFrame = options.Frames is { } n && frames + 1 >= n;
                if (lastFrame && options.ScreenshotPath is { } path) renderer.CapturePath = path;
                string? keyShot = null;
                if (options.CaptureDirectory is { } shots && renderer.CapturePath is null && Raylib.IsKeyPressed(KeyboardKey.F9))
                    renderer.CapturePath = keyShot = Path.Combine(shots, $"shot-{frames:D6}.png");

                if (frames == steadyFrom) steadyAllocStart = GC.GetAllocatedBytesForCurrentThread();
                long now = Stopwatch.GetTimestamp();
                float dt = (float)Stopwatch.GetElapsedTime(last, now).TotalSeconds;
                last = now;
                // Scripted runs step a fixed 60 Hz so screenshots and timings do not depend on the machine.
                host.Step(options.StepDelta?.Invoke() ?? (options.Frames is null ? dt : 1f / 60f));
                if (frames > 0) times.Add(Stopwatch.GetElapsedTime(now).TotalMilliseconds);
                else if (startup is not null)
                {
                    renderer.Present(); // timed once on the screen, not once handed to GL
                    startup.Mark("first frame");
                }
                drawCalls += renderer.DrawCalls;
                if (keyShot is not null)
                {
                    if (renderer.CaptureFailed) warn($"Screenshot not written: {keyShot}");
                    else Log.Info($"Screenshot written to {keyShot} (frame {frames})");
                }
                frames++;
                if (lastFrame)
                {
                    if (frames > steadyFrom) steadyBytes = (GC.GetAllocatedBytesForCurrentThread() - steadyAllocStart) / (frames - steadyFrom);
                    shot = options.ScreenshotPath is not null && !renderer.CaptureFailed && File.Exists(options.ScreenshotPath);
                    break;
                }
            }
        }
        finally
        {
            if (remember)
            {
                try { new WindowSettings(windowedW, windowedH, fullscreen).Save(options.ConfigDirectory!); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { warn($"Window size not saved: {e.Message}"); }
            }
            host.Renderer = null;
            host.GetSystem<UiSystem>().Measurer = new EstimatedTextMeasurer();
            renderer.Present();
            renderer.Dispose();
            fonts.Dispose();
            host.GetSystem<HapticsSystem>().Device = NullHapticsDevice.Instance;
            if (ownAudio) audio.Dispose();
            Raylib.CloseWindow();
        }
        return new DesktopRunResult { Frames = frames, FrameMilliseconds = times.ToArray(), ScreenshotWritten = shot, AudioStatus = audio.Status, SteadyBytesPerFrame = steadyBytes, DrawCallsPerFrame = frames > 0 ? (double)drawCalls / frames : 0 };
    }
}
