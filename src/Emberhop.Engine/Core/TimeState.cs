namespace Emberhop.Engine;

/// <summary>Clock state of one host.</summary>
public sealed class TimeState
{
    /// <summary>Longest real frame that is taken as it is; longer stalls are clamped.</summary>
    public const float MaxFrameDelta = 1f / 3f;
    public const int MaxFixedStepsPerFrame = 8;
    /// <summary>
    /// Seconds by which a clock may fall short of a due time and still count as there: the clocks add up
    /// float frame times, so a 0.3 s wait over three 0.1 s frames ends a few nanoseconds short. Far below
    /// any frame, far above what the adding loses over a long wait.
    /// </summary>
    internal const double DueTolerance = 1e-5;

    public float DeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    public float TimeScale { get; set; } = 1f;
    public float FixedDeltaTime { get; set; } = 0.02f;
    public double Time { get; internal set; }
    public double RealTime { get; internal set; }
    public int FrameCount { get; internal set; }
    public bool InFixedStep { get; internal set; }
    /// <summary>Set by the window while it is unfocused or minimised: scaled time stands still, real time goes on.</summary>
    public bool Paused { get; set; }
    internal double FixedAccumulator;

    /// <summary>Everything the clock carries from one frame to the next, to start a replay where a recording began.</summary>
    public readonly record struct Snapshot(double Time, double RealTime, int FrameCount, float DeltaTime, float UnscaledDeltaTime,
        float TimeScale, float FixedDeltaTime, double FixedAccumulator);

    public Snapshot Capture() => new(Time, RealTime, FrameCount, DeltaTime, UnscaledDeltaTime, TimeScale, FixedDeltaTime, FixedAccumulator);

    public void Restore(in Snapshot s)
    {
        Time = s.Time;
        RealTime = s.RealTime;
        FrameCount = s.FrameCount;
        DeltaTime = s.DeltaTime;
        UnscaledDeltaTime = s.UnscaledDeltaTime;
        TimeScale = s.TimeScale;
        FixedDeltaTime = s.FixedDeltaTime;
        FixedAccumulator = s.FixedAccumulator;
    }

    internal void Advance(float realDelta)
    {
        UnscaledDeltaTime = Math.Clamp(realDelta, 0f, MaxFrameDelta);
        DeltaTime = Paused ? 0f : UnscaledDeltaTime * TimeScale;
        Time += DeltaTime;
        RealTime += UnscaledDeltaTime;
        FrameCount++;
    }
}
