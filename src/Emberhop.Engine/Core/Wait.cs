namespace Emberhop.Engine;

/// <summary>
/// What a routine step can yield. <c>null</c> waits for the next frame. The objects returned by
/// <see cref="Seconds"/> and <see cref="RealSeconds"/> are pooled and taken back once the scheduler
/// has read them: yield them directly, do not keep them.
/// </summary>
public static class Wait
{
    [ThreadStatic] private static Stack<WaitSeconds>? t_scaled;
    [ThreadStatic] private static Stack<WaitRealSeconds>? t_real;

    /// <summary>Resume after this many seconds of scaled time.</summary>
    public static WaitSeconds Seconds(float seconds)
    {
        var pool = t_scaled ??= new Stack<WaitSeconds>();
        var w = pool.Count > 0 ? pool.Pop() : new WaitSeconds(0) { Pooled = true };
        w.Duration = seconds;
        return w;
    }

    /// <summary>Resume after this many seconds of real time, whatever the time scale.</summary>
    public static WaitRealSeconds RealSeconds(float seconds)
    {
        var pool = t_real ??= new Stack<WaitRealSeconds>();
        var w = pool.Count > 0 ? pool.Pop() : new WaitRealSeconds(0) { Pooled = true };
        w.Duration = seconds;
        return w;
    }

    /// <summary>Resume after the frame has been drawn.</summary>
    public static readonly WaitEndOfFrame EndOfFrame = new();

    internal static void Release(WaitSeconds w) { if (w.Pooled) (t_scaled ??= new()).Push(w); }
    internal static void Release(WaitRealSeconds w) { if (w.Pooled) (t_real ??= new()).Push(w); }
}
