namespace Emberhop.Engine;

/// <summary>The clock of the current host. Durations are seconds.</summary>
public static class GameTime
{
    private static TimeState S => GameHost.Current.Time;

    /// <summary>Scaled seconds of this frame; the fixed step while fixed updates run.</summary>
    public static float DeltaTime => S.InFixedStep ? S.FixedDeltaTime : S.DeltaTime;
    public static float UnscaledDeltaTime => S.UnscaledDeltaTime;
    public static float FixedDeltaTime { get => S.FixedDeltaTime; set => S.FixedDeltaTime = value; }

    /// <summary>Multiplies the passage of scaled time; 0 freezes it. Negative values are clamped to 0.</summary>
    public static float TimeScale { get => S.TimeScale; set => S.TimeScale = Math.Max(0f, value); }

    /// <summary>Scaled seconds since start, as of the beginning of this frame.</summary>
    public static float Time => (float)S.Time;
    public static float RealTime => (float)S.RealTime;
    public static float UnscaledTime => (float)S.RealTime;
    public static int FrameCount => S.FrameCount;
}

/// <summary>Clock state of one host.</summary>
public sealed class TimeState
{
    /// <summary>Longest real frame that is taken as it is; longer stalls are clamped.</summary>
    public const float MaxFrameDelta = 1f / 3f;
    public const int MaxFixedStepsPerFrame = 8;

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

    internal void Advance(float realDelta)
    {
        UnscaledDeltaTime = Math.Clamp(realDelta, 0f, MaxFrameDelta);
        DeltaTime = Paused ? 0f : UnscaledDeltaTime * TimeScale;
        Time += DeltaTime;
        RealTime += UnscaledDeltaTime;
        FrameCount++;
    }
}
