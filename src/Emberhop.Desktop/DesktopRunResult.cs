namespace Emberhop.Desktop;

/// <summary>What a window run did: frames drawn, their times, and whether the screenshot was written.</summary>
public sealed class DesktopRunResult
{
    public int Frames { get; init; }
    /// <summary>Wall time of each frame in milliseconds (the first frame excluded).</summary>
    public required double[] FrameMilliseconds { get; init; }
    public bool ScreenshotWritten { get; init; }
    public string AudioStatus { get; init; } = "";
    /// <summary>Managed bytes allocated per frame over the second half of a frame-limited run; -1 when not measured.</summary>
    public long SteadyBytesPerFrame { get; init; } = -1;
    /// <summary>Mean draw calls a frame issued.</summary>
    public double DrawCallsPerFrame { get; init; }

    public double MedianFrameMilliseconds
    {
        get
        {
            if (FrameMilliseconds.Length == 0) return 0;
            var sorted = (double[])FrameMilliseconds.Clone();
            Array.Sort(sorted);
            int n = sorted.Length;
            return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
        }
    }
}
