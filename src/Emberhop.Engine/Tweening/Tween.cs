namespace Emberhop.Engine.Tweening;

/// <summary>
/// A handle to a running tween (or sequence). Handles are small values; once the tween has
/// finished or been killed its record goes back to the pool and the handle turns inert: every
/// setter then does nothing and <see cref="IsActive"/> is false. Create tweens through
/// <see cref="Tweens"/> and the <see cref="TransformTweens"/> extensions. Settings such as the
/// ease or the delay apply only until the tween has started (its first update).
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    internal readonly TweenRecord? Record;
    internal readonly int Generation;

    internal Tween(TweenRecord record)
    {
        Record = record;
        Generation = record.Generation;
    }

    internal TweenRecord? Live => Record is { InUse: true } r && r.Generation == Generation ? r : null;

    /// <summary>True while the tween is waiting, playing or looping; false once finished or killed.</summary>
    public bool IsActive => Live is { Finished: false, Killed: false };

    /// <summary>True for a recyclable tween that has played to its end and is kept for <see cref="Restart"/>.</summary>
    public bool IsComplete => Live is { Finished: true };

    /// <summary>Seconds since creation (or the last restart), delay included.</summary>
    public float Elapsed => Live?.Elapsed ?? 0f;

    /// <summary>Length of one play in seconds, delay excluded.</summary>
    public float Duration => Live?.PlayLength ?? 0f;

    public Tween SetEase(Ease ease)
    {
        if (Live is { } r) r.Ease = ease;
        return this;
    }

    /// <summary>Waits <paramref name="seconds"/> before starting; in a sequence the wait happens in the tween's slot, so set it before appending.</summary>
    public Tween SetDelay(float seconds)
    {
        // Inside a sequence the slot was sized when the tween was appended.
        if (Live is { Started: false, Parent: null } r) r.Delay = Math.Max(0f, seconds);
        return this;
    }

    /// <summary>Advance by real (unscaled) time instead of game time. Ignored inside a sequence, which keeps its own clock.</summary>
    public Tween SetRealTime(bool realTime = true)
    {
        if (Live is { } r) r.RealTime = realTime;
        return this;
    }

    /// <summary>Plays <paramref name="loops"/> times in all (-1 for ever). Not for sequences.</summary>
    public Tween SetLoops(int loops, LoopKind kind = LoopKind.Restart)
    {
        if (Live is { } r)
        {
            if (r.Kind == TweenKind.Sequence) throw new InvalidOperationException("a sequence cannot loop");
            if (r.Parent is not null) throw new InvalidOperationException("set loops before appending the tween to a sequence");
            r.Loops = loops < 0 ? -1 : Math.Max(1, loops);
            r.LoopKind = kind;
        }
        return this;
    }

    /// <summary>
    /// Keep the tween after it completes (inert, <see cref="IsActive"/> false) so that it can be
    /// restarted; it is released only by <see cref="Kill"/>.
    /// </summary>
    public Tween SetRecyclable(bool recyclable = true)
    {
        if (Live is { } r) r.Recyclable = recyclable;
        return this;
    }

    /// <summary>The end value is an offset from the value at the start rather than an absolute value.</summary>
    public Tween SetRelative(bool relative = true)
    {
        if (Live is { Started: false } r) r.Relative = relative;
        return this;
    }

    /// <summary>Links the tween to an object so that killing by that target stops it; a destroyed engine object stops it too.</summary>
    public Tween SetTarget(object? target)
    {
        if (Live is { } r) r.Target = target;
        return this;
    }

    /// <summary>Called once when the tween plays to its end; never when it is killed.</summary>
    public Tween OnComplete(Action? callback)
    {
        if (Live is { } r) r.OnComplete = callback;
        return this;
    }

    /// <summary>Stops the tween where it is, without calling its completion callback.</summary>
    public void Kill() => Record?.System?.Kill(this, complete: false);

    /// <summary>Jumps to the end values, calls the completion callback and stops; a recyclable tween that has already completed is left as it is.</summary>
    public void Complete() => Record?.System?.Kill(this, complete: true);

    /// <summary>Plays again from the start, capturing start values afresh (for recyclable tweens that have completed, or running ones).</summary>
    public void Restart() => Record?.System?.Restart(this);

    public bool Equals(Tween other) => ReferenceEquals(Record, other.Record) && Generation == other.Generation;
    public override bool Equals(object? obj) => obj is Tween t && Equals(t);
    public override int GetHashCode() => HashCode.Combine(Record, Generation);
    public static bool operator ==(Tween a, Tween b) => a.Equals(b);
    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);
}
