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
