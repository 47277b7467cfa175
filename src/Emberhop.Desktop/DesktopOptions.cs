namespace Emberhop.Desktop;

/// <summary>How the window runs: size, title, where the size is remembered, and an optional frame limit or screenshot.</summary>
public sealed class DesktopOptions
{
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public string Title { get; init; } = "Emberhop";
    /// <summary>Folder of <c>window.json</c>; null neither reads nor writes it.</summary>
    public string? ConfigDirectory { get; init; }
    /// <summary>Stop after this many frames; null runs until the window closes or the game quits.</summary>
    public int? Frames { get; init; }
    /// <summary>After the last frame, write it to this PNG file.</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>When set, F9 writes the frame to a numbered PNG in this folder (development runs).</summary>
    public string? CaptureDirectory { get; init; }
    public bool VSync { get; init; } = true;
    /// <summary>
    /// Called before each step for the delta to run it with (a replay's recorded one), after the window has set
    /// the screen size and pause state, which it may override; null steps real time (or 60 Hz with a frame limit).
    /// </summary>
    public Func<float>? StepDelta { get; init; }
    /// <summary>4× multisampling; software GL pays about a quarter of its frame time for it.</summary>
    public bool Antialiasing { get; init; } = true;
    /// <summary>When set, the window, shaders, fonts and first frame are timed into it.</summary>
    public StartupTimes? Startup { get; init; }
}
