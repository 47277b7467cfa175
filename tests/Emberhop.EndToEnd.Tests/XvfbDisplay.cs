using System.Diagnostics;

namespace Emberhop.EndToEnd.Tests;

/// <summary>
/// The X display the window tests use: the session's own DISPLAY when set, otherwise an Xvfb we start
/// on a free display number and stop at the end.
/// </summary>
public sealed class XvfbDisplay : IDisposable
{
    private readonly Process? _xvfb;

    public static string? XvfbPath =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, "Xvfb")).FirstOrDefault(File.Exists);

    /// <summary>Why the window tests cannot run here, or null when they can.</summary>
    public static string? Unavailable =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || XvfbPath is not null
            ? null
            : "Xvfb is not installed (apt-get install xvfb): the window tests need a display";

    public string? Display { get; }

    public XvfbDisplay()
    {
        var own = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(own)) { Display = own; return; }
        if (XvfbPath is not { } xvfb) return;
        // Xvfb picks a free display itself and writes its number to stdout; it also clears lock files
        // left behind by servers that were killed, which a scan of /tmp would take for busy displays.
        var psi = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        p.BeginErrorReadLine();
        var line = p.StandardOutput.ReadLineAsync();
        if (line.Wait(TimeSpan.FromSeconds(15)) && int.TryParse(line.Result, out int n) && !p.HasExited)
        {
            _xvfb = p;
            Display = $":{n}";
            return;
        }
        if (!p.HasExited) p.Kill();
        p.Dispose();
    }

    public void Dispose()
    {
        if (_xvfb is null) return;
        try { if (!_xvfb.HasExited) { _xvfb.Kill(); _xvfb.WaitForExit(5000); } }
        catch (InvalidOperationException) { }
        _xvfb.Dispose();
    }
}

[CollectionDefinition(Name)]
public sealed class DisplayCollection : ICollectionFixture<XvfbDisplay>
{
    public const string Name = "display";
}

/// <summary>A test that needs a display; skipped with the reason when Xvfb is missing.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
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
