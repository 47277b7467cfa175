namespace Emberhop.EndToEnd.Tests;

/// <summary>A table of cases that needs a display; skipped with the reason when Xvfb is missing.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (XvfbDisplay.Unavailable is { } why) Skip = why;
    }

    /// <summary>Also needs xdotool to press keys in the window.</summary>
    public bool NeedsKeys
    {
        get => false;
        init
        {
            if (value && Skip is null && !(Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, "xdotool"))))
                Skip = "xdotool is not installed (apt-get install xdotool): this test presses keys in the window";
        }
    }
}
