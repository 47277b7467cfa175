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

/// <summary>A wait for scaled seconds; create one yourself to reuse it across yields.</summary>
public sealed class WaitSeconds(float duration)
{
    public float Duration { get; internal set; } = duration;
    internal bool Pooled;
}

/// <summary>A wait for real seconds; create one yourself to reuse it across yields.</summary>
public sealed class WaitRealSeconds(float duration)
{
    public float Duration { get; internal set; } = duration;
    internal bool Pooled;
}

public sealed class WaitEndOfFrame;

/// <summary>A custom wait: the routine resumes in the first frame where <see cref="KeepWaiting"/> is false.</summary>
public abstract class WaitCondition
{
    /// <summary>Asked once per frame at the routine stage.</summary>
    public abstract bool KeepWaiting { get; }
}

/// <summary>Waits until a predicate becomes true.</summary>
public sealed class WaitUntil(Func<bool> predicate) : WaitCondition
{
    public override bool KeepWaiting => !predicate();
}

/// <summary>Waits while a predicate stays true.</summary>
public sealed class WaitWhile(Func<bool> predicate) : WaitCondition
{
    public override bool KeepWaiting => predicate();
}
