using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Emberhop.Desktop;

/// <summary>
/// Where the time from process start to the first drawn frame went, stage by stage: each
/// <see cref="Mark"/> closes the stage that ran since the previous one.
/// </summary>
public sealed class StartupTimes
{
    private readonly List<(string Stage, double Seconds)> _stages = new();
    private long _last;

    /// <summary>Starts counting now; the time the runtime took before this call is the first stage.</summary>
    public StartupTimes()
    {
        _last = Stopwatch.GetTimestamp();
        _stages.Add(("runtime", SinceProcessStart()));
    }

    public IReadOnlyList<(string Stage, double Seconds)> Stages => _stages;

    public double TotalSeconds
    {
        get
        {
            double sum = 0;
            foreach (var (_, s) in _stages) sum += s;
            return sum;
        }
    }

    public void Mark(string stage)
    {
        long now = Stopwatch.GetTimestamp();
        _stages.Add((stage, Stopwatch.GetElapsedTime(_last, now).TotalSeconds));
        _last = now;
    }

    /// <summary>Seconds since the operating system started this process (the kernel's clock ticks, about 10 ms).</summary>
    public static double SinceProcessStart()
    {
        using var self = Process.GetCurrentProcess();
        return Math.Max(0, (DateTime.Now - self.StartTime).TotalSeconds);
    }

    public override string ToString()
    {
        var sb = new StringBuilder("start-up: ");
        foreach (var (stage, s) in _stages) sb.Append(CultureInfo.InvariantCulture, $"{stage} {s * 1000:0} ms, ");
        sb.Append(CultureInfo.InvariantCulture, $"first frame drawn {TotalSeconds:0.000} s after the process started");
        return sb.ToString();
    }
}
