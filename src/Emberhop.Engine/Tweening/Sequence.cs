namespace Emberhop.Engine.Tweening;

/// <summary>
/// A handle to a sequence: tweens and pauses played one after another on one clock. Build it in
/// the frame it is created; it starts at the next tween stage. Converts to <see cref="Tween"/>
/// for everything a tween handle offers.
/// </summary>
public readonly struct Sequence : IEquatable<Sequence>
{
    private readonly Tween _tween;

    internal Sequence(Tween tween) => _tween = tween;

    public Tween AsTween => _tween;

    public bool IsActive => _tween.IsActive;
    public bool IsComplete => _tween.IsComplete;
    public float Duration => _tween.Duration;

    /// <summary>Plays <paramref name="tween"/> after everything appended so far (its own delay is waited first).</summary>
    public Sequence Append(Tween tween)
    {
        _tween.Record?.System?.Append(_tween, tween);
        return this;
    }

    /// <summary>A pause of <paramref name="seconds"/> after everything appended so far.</summary>
    public Sequence AppendInterval(float seconds)
    {
        if (_tween.Live is { Started: false } r) r.SequenceEnd += Math.Max(0f, seconds);
        return this;
    }

    /// <summary>Eases the sequence's own clock: the whole run is shaped, not each tween.</summary>
    public Sequence SetEase(Ease ease) { _tween.SetEase(ease); return this; }
    public Sequence SetDelay(float seconds) { _tween.SetDelay(seconds); return this; }
    public Sequence SetRealTime(bool realTime = true) { _tween.SetRealTime(realTime); return this; }
    public Sequence SetRecyclable(bool recyclable = true) { _tween.SetRecyclable(recyclable); return this; }
    public Sequence SetTarget(object? target) { _tween.SetTarget(target); return this; }
    public Sequence OnComplete(Action? callback) { _tween.OnComplete(callback); return this; }
    public void Kill() => _tween.Kill();
    public void Complete() => _tween.Complete();
    public void Restart() => _tween.Restart();

    public static implicit operator Tween(Sequence sequence) => sequence._tween;

    public bool Equals(Sequence other) => _tween.Equals(other._tween);
    public override bool Equals(object? obj) => obj is Sequence s && Equals(s);
    public override int GetHashCode() => _tween.GetHashCode();
    public static bool operator ==(Sequence a, Sequence b) => a.Equals(b);
    public static bool operator !=(Sequence a, Sequence b) => !a.Equals(b);
}
