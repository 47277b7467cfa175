using System.Numerics;

namespace Emberhop.Engine.Tweening;

/// <summary>
/// Runs the tweens of one host in the tween stage of the frame: game-time tweens by the scaled
/// delta, real-time ones by the unscaled delta. Records are pooled, so steady tweening allocates
/// nothing once the pool and the active list have grown to their working size.
/// </summary>
public sealed class TweenSystem : EngineSystem
{
    private readonly record struct Entry(TweenRecord Record, int Generation);

    private readonly Stack<TweenRecord> _pool = new();
    private readonly List<Entry> _active = new();
    private int _seed = 0x2545F491;

    /// <summary>Whether tweens created from now on advance in real time (each can still choose with <see cref="Tween.SetRealTime"/>).</summary>
    public bool DefaultRealTime { get; set; }

    /// <summary>Top-level tweens and sequences that are waiting or playing.</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var e in _active)
                if (IsLive(e) && e.Record.Parent is null && !e.Record.Finished && !e.Record.Killed) n++;
            return n;
        }
    }

    /// <summary>Records held for reuse.</summary>
    public int PooledCount => _pool.Count;

    protected internal override void OnAnimate(float dt, float unscaledDt) => Advance(dt, unscaledDt);

    protected internal override void OnShutdown()
    {
        foreach (var e in _active)
            if (IsLive(e) && e.Record.Parent is null) Release(e.Record);
        _active.Clear();
    }

    /// <summary>Advances every tween by one frame. The host calls this; tools and benchmarks may too.</summary>
    public void Advance(float dt, float unscaledDt)
    {
        // Tweens created during this pass (completion callbacks chaining moves) first run next frame.
        int count = _active.Count;
        int w = 0;
        for (int i = 0; i < count; i++)
        {
            var e = _active[i];
            if (!IsLive(e)) continue;
            var r = e.Record;
            if (r.Parent is null && !r.Finished)
            {
                try
                {
                    r.Elapsed += r.RealTime ? unscaledDt : dt;
                    bool done = Evaluate(r, e.Generation);
                    if (r.Generation != e.Generation) continue;
                    if (r.Killed) { Release(r); continue; }
                    if (done) FinishTopLevel(r);
                }
                catch (Exception ex)
                {
                    // A throwing setter or callback stops its own tween, not the others.
                    Host.SceneGraph.ReportException(ex, r.Target as EngineObject);
                    if (r.Generation == e.Generation) Release(r);
                    continue;
                }
                if (!IsLive(e)) continue;
            }
            if (r.Parent is not null || r.Finished) { r.Listed = false; continue; }
            _active[w++] = e;
        }
        int added = _active.Count - count;
        for (int i = 0; i < added; i++) _active[w + i] = _active[count + i];
        _active.RemoveRange(w + added, _active.Count - (w + added));
    }

    /// <summary>Kills every tween linked to <paramref name="target"/> (sequences holding one included); returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        int n = 0;
        // Only the tweens there now: completion callbacks that start new ones (a chain) must not be caught, or loop for ever.
        int count = _active.Count;
        for (int i = 0; i < count; i++)
        {
            var e = _active[i];
            if (!IsLive(e) || e.Record.Parent is not null || e.Record.Finished) continue;
            if (!Targets(e.Record, target)) continue;
            Kill(new Tween(e.Record), complete);
            n++;
        }
        return n;
    }

    /// <summary>Kills every tween of this host without completing it.</summary>
    public void KillAll()
    {
        // The released entries go stale and the next advance drops them; clearing the list here would pull
        // it from under an advance when a completion callback calls this.
        for (int i = 0; i < _active.Count; i++)
        {
            var e = _active[i];
            if (IsLive(e) && e.Record.Parent is null) Release(e.Record);
        }
    }

    internal TweenRecord Acquire(TweenKind kind, float duration)
    {
        var r = _pool.Count > 0 ? _pool.Pop() : new TweenRecord { System = this };
        r.Reset();
        r.InUse = true;
        r.Kind = kind;
        r.Duration = float.IsFinite(duration) ? Math.Max(0f, duration) : 0f;
        r.RealTime = DefaultRealTime;
        r.Listed = true;
        _active.Add(new Entry(r, r.Generation));
        return r;
    }

    internal uint NextSeed()
    {
        _seed = _seed * 1103515245 + 12345 + Host.Random.Range(0, int.MaxValue);
        return (uint)_seed | 1u;
    }

    internal void Kill(Tween handle, bool complete)
    {
        if (handle.Live is not { } r) return;
        if (r.Parent is not null)
        {
            // Owned by a sequence: it is skipped from now on and released with the sequence.
            r.Killed = true;
            return;
        }
        // A recyclable tween that has already played out is complete: it stays held for a restart.
        if (complete && r.Finished) return;
        if (complete && !r.Finished && !r.Killed && r.Loops >= 0)
        {
            int gen = r.Generation;
            r.Elapsed = r.TotalLength;
            bool done = Evaluate(r, gen, final: true);
            if (r.Generation != gen) return;
            if (done && !r.Killed)
            {
                FinishTopLevel(r);
                return;
            }
        }
        Release(r);
    }

    internal void Restart(Tween handle)
    {
        if (handle.Live is not { } r || r.Parent is not null || r.Killed) return;
        ResetPlayback(r);
        if (!r.Listed)
        {
            r.Listed = true;
            _active.Add(new Entry(r, r.Generation));
        }
    }

    internal void Append(Tween sequence, Tween child)
    {
        if (sequence.Live is not { Kind: TweenKind.Sequence } s) return;
        if (s.Started) throw new InvalidOperationException("tweens can only be appended before the sequence starts");
        if (child.Live is not { } c) return;
        if (c == s) throw new InvalidOperationException("a sequence cannot contain itself");
        if (c.Parent is not null) throw new InvalidOperationException("the tween is already in a sequence");
        if (c.Started) throw new InvalidOperationException("the tween has already started");
        if (c.Loops < 0) throw new InvalidOperationException("a tween that loops for ever cannot be appended");
        c.Parent = s;
        (s.ChildStarts ??= new()).Add(s.SequenceEnd);
        (s.Children ??= new()).Add(c);
        s.SequenceEnd += c.TotalLength;
    }

    private static bool IsLive(in Entry e) => e.Record.InUse && e.Record.Generation == e.Generation;

    private static bool Targets(TweenRecord r, object target)
    {
        if (ReferenceEquals(r.Target, target)) return true;
        if (r.Kind != TweenKind.Sequence) return false;
        for (int i = 0; i < r.ChildCount; i++)
            if (Targets(r.Children![i], target)) return true;
        return false;
    }

    private void FinishTopLevel(TweenRecord r)
    {
        var callback = r.OnComplete;
        if (r.Recyclable) r.Finished = true;
        else Release(r);
        callback?.Invoke();
    }

    private void Release(TweenRecord r)
    {
        if (!r.InUse) return;
        for (int i = 0; i < r.ChildCount; i++) Release(r.Children![i]);
        r.Reset();
        r.InUse = false;
        r.Generation++;
        _pool.Push(r);
    }

    private static void ResetPlayback(TweenRecord r)
    {
        r.Elapsed = 0f;
        r.Started = false;
        r.Finished = false;
        for (int i = 0; i < r.ChildCount; i++)
        {
            var c = r.Children![i];
            if (!c.Killed) ResetPlayback(c);
        }
    }

    /// <summary>Applies the tween at its current elapsed time; true when it reached its end.</summary>
    private bool Evaluate(TweenRecord r, int gen, bool final = false)
    {
        if (r.Killed) return false;
        if (r.Finished) return true;
        if (r.Target is EngineObject eo && eo.IsDestroyed)
        {
            r.Killed = true;
            return false;
        }
        if (r.Elapsed < r.Delay && !final) return false;
        if (!r.Started)
        {
            r.Started = true;
            Begin(r);
        }

        float play = r.PlayLength;
        float local = r.Elapsed - r.Delay;
        bool done;
        float t;
        int loop = 0;
        if (final) { done = true; t = 1f; loop = Math.Max(1, r.Loops) - 1; }
        else if (play <= 0f) { done = r.Loops >= 0; t = 1f; }
        else
        {
            int loops = Math.Max(1, r.Loops);
            float rounds = local / play;
            loop = rounds >= int.MaxValue ? int.MaxValue : (int)rounds;
            if (r.Loops >= 0 && loop >= loops) { done = true; loop = loops - 1; t = 1f; }
            else { done = false; t = Math.Clamp(rounds - loop, 0f, 1f); }
        }
        if (r.LoopKind == LoopKind.Yoyo && (loop & 1) == 1) t = 1f - t;

        float eased = Easing.Evaluate(r.Ease, t);
        if (r.Kind == TweenKind.Sequence)
        {
            RunChildren(r, gen, eased * play, done);
            if (r.Generation != gen || r.Killed) return false;
        }
        else
        {
            Apply(r, eased);
            if (r.Generation != gen || r.Killed) return false;
            if (done) End(r);
        }
        if (done) r.Finished = true;
        return done;
    }

    private void RunChildren(TweenRecord s, int gen, float time, bool final)
    {
        for (int i = 0; i < s.ChildCount; i++)
        {
            var c = s.Children![i];
            if (c.Finished || c.Killed) continue;
            float start = s.ChildStarts![i];
            if (!final && time < start) break;
            c.Elapsed = final ? c.TotalLength : Math.Min(time - start, c.TotalLength);
            bool done = Evaluate(c, c.Generation, final);
            if (s.Generation != gen || s.Killed) return;
            if (done) c.OnComplete?.Invoke();
            if (s.Generation != gen || s.Killed) return;
        }
    }

    private static void Begin(TweenRecord r)
    {
        var tr = r.Transform;
        switch (r.Kind)
        {
            case TweenKind.Move:
                r.From = tr!.Position;
                break;
            case TweenKind.MoveAxis:
                r.FromF = Get(tr!.Position, r.Axis);
                break;
            case TweenKind.LocalMove:
                r.From = tr!.LocalPosition;
                break;
            case TweenKind.LocalMoveAxis:
                r.FromF = Get(tr!.LocalPosition, r.Axis);
                break;
            case TweenKind.Scale:
                r.From = tr!.LocalScale;
                break;
            case TweenKind.ScaleAxis:
                r.FromF = Get(tr!.LocalScale, r.Axis);
                break;
            case TweenKind.PunchScale:
                r.From = tr!.LocalScale;
                return;
            case TweenKind.ShakePosition:
                // Applied is kept: a shake restarted mid-way takes its old offset back out on its next update.
                r.Segment = 0;
                r.LastDirection = Vector3.Zero;
                r.SegmentFrom = Vector3.Zero;
                r.SegmentTo = Shake.Point(r, 1);
                return;
        }
        if (!r.Relative) return;
        if (!r.OffsetKept)
        {
            r.OffsetKept = true;
            r.Offset = r.To;
            r.OffsetF = r.ToF;
        }
        r.To = r.Offset + r.From;
        r.ToF = r.OffsetF + r.FromF;
    }

    private static void Apply(TweenRecord r, float e)
    {
        var tr = r.Transform;
        switch (r.Kind)
        {
            case TweenKind.Float:
                r.FloatSetter!(r.FromF + (r.ToF - r.FromF) * e);
                break;
            case TweenKind.Vector:
                r.VectorSetter!(Vector3.Lerp(r.From, r.To, e));
                break;
            case TweenKind.Move:
                tr!.Position = Vector3.Lerp(r.From, r.To, e);
                break;
            case TweenKind.MoveAxis:
                tr!.Position = With(tr.Position, r.Axis, r.FromF + (r.ToF - r.FromF) * e);
                break;
            case TweenKind.LocalMove:
                tr!.LocalPosition = Vector3.Lerp(r.From, r.To, e);
                break;
            case TweenKind.LocalMoveAxis:
                tr!.LocalPosition = With(tr.LocalPosition, r.Axis, r.FromF + (r.ToF - r.FromF) * e);
                break;
            case TweenKind.Scale:
                tr!.LocalScale = Vector3.Lerp(r.From, r.To, e);
                break;
            case TweenKind.ScaleAxis:
                tr!.LocalScale = With(tr.LocalScale, r.Axis, r.FromF + (r.ToF - r.FromF) * e);
                break;
            case TweenKind.PunchScale:
                tr!.LocalScale = r.From + r.Amount * Shake.PunchWave(e, r.Vibrato, r.Elasticity);
                break;
            case TweenKind.ShakePosition:
            {
                // Applied as a change of offset, so overlapping shakes and other movers add up.
                var offset = Shake.Offset(r, e);
                tr!.LocalPosition += offset - r.Applied;
                r.Applied = offset;
                break;
            }
        }
    }

    /// <summary>Exact end states where the eased formula would leave rounding behind.</summary>
    private static void End(TweenRecord r)
    {
        switch (r.Kind)
        {
            case TweenKind.PunchScale:
                r.Transform!.LocalScale = r.From;
                break;
            case TweenKind.ShakePosition:
                r.Transform!.LocalPosition -= r.Applied;
                r.Applied = Vector3.Zero;
                break;
        }
    }

    private static float Get(Vector3 v, int axis) => axis switch { 0 => v.X, 1 => v.Y, _ => v.Z };

    private static Vector3 With(Vector3 v, int axis, float value)
    {
        switch (axis)
        {
            case 0: v.X = value; break;
            case 1: v.Y = value; break;
            default: v.Z = value; break;
        }
        return v;
    }
}
