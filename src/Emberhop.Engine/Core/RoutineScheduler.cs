/*
 * Steps enumerators as routines and makes methods run by name after a delay. Start runs an
 * enumerator to its first yield at once; Step turns the yielded value into a wait, which
 * ResumeRoutines or ResumeEndOfFrame tests before stepping it again. ResumeRoutines ends with the
 * delayed calls that are due. Stepped code may itself start or stop routines, so while _walkDepth
 * is above zero Finish only marks a handle, and Compact removes it once the outermost walk ends.
 * Exceptions thrown by routines and delayed calls go to the scene graph's report, and the
 * remaining ones still run.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Emberhop.Engine;

/// <summary>Runs routines and delayed method calls at the routine and end-of-frame stages.</summary>
public sealed class RoutineScheduler
{
    private readonly GameHost _host;
    private readonly List<Routine> _routines = new();
    private List<Routine> _endOfFrame = new();
    private List<Routine> _endOfFrameNext = new();
    private readonly List<DelayedCall> _delayed = new();
    /// <summary>
    /// Calls taken out of _delayed for the current run; a field so that CancelInvoke can still
    /// reach them, and empty between runs.
    /// </summary>
    private readonly List<DelayedCall> _dueBatch = new();
    private bool _hasFinished;
    /// <summary>
    /// Number of nested walks over _routines. Compacting above zero would shift entries under a
    /// walk's index and skip some.
    /// </summary>
    private int _walkDepth;

    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> MethodCache = new();

    private sealed class DelayedCall
    {
        public required Behaviour Owner;
        public required string Name;
        public required MethodInfo Method;
        public double Due;
        // Breaks ties between calls due at the same time: List.Sort is not stable.
        public long Asked;
        /// <summary>
        /// A flag rather than a removal, because the batch holding this call may be under
        /// enumeration.
        /// </summary>
        public bool Cancelled;
    }

    private long _invokeCounter;

    internal RoutineScheduler(GameHost host) => _host = host;

    /// <summary>
    /// During a walk this still counts routines that have finished but are not yet compacted out.
    /// </summary>
    public int ActiveCount => _routines.Count;

    internal Routine Start(Behaviour owner, IEnumerator? enumerator, Routine? reuse = null)
    {
        // A refused start returns a finished handle, never null, so a routine that yields it is
        // not left waiting forever.
        if (enumerator is null) return Routine.Empty();
        if (owner._destroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            _host.Logger.Write(LogLevel.Error,
                $"Routine cannot be started on '{owner.Name}': the object is inactive", owner);
            return Routine.Empty();
        }
        Routine r;
        // A handle that last waited for the end of frame is not reused: a stopped one may still
        // sit in _endOfFrame, and that old entry would then step the new run.
        if (reuse is { IsFinished: true, Listed: false } && reuse.Owner == owner && reuse.Kind != Routine.WaitKind.EndOfFrame)
        {
            r = reuse;
            r.Enumerator = enumerator;
            r.Kind = Routine.WaitKind.NextFrame;
            r.Until = 0;
            r.WaitFor = null;
            r.Condition = null;
            r.LastStepFrame = -1;
            r.IsFinished = false;
        }
        else r = new Routine { Owner = owner, Enumerator = enumerator };
        // Listed before the first step, so that a routine ending within that step is removed by
        // its own Finish. Added afterwards, it would stay in the list as finished.
        r.Listed = true;
        _routines.Add(r);
        Step(r);
        return r;
    }

    internal void Stop(Routine r)
    {
        if (r.IsFinished) return;
        Finish(r);
    }

    // Both walk the list as a step walk does, so that no Finish compacts it under the index.
    internal void StopAll(Behaviour owner)
    {
        _walkDepth++;
        try
        {
            // Count is read again on each pass, so a routine that a finally block starts for the
            // same owner during this loop is stopped too.
            for (int i = 0; i < _routines.Count; i++)
                if (_routines[i].Owner == owner && !_routines[i].IsFinished) Finish(_routines[i]);
        }
        finally { if (--_walkDepth == 0 && _hasFinished) Compact(); }
    }

    /// <summary>
    /// Matches on the owner's scene object, so it covers the routines of every behaviour on that
    /// object but not those on its children.
    /// </summary>
    internal void StopAllOn(SceneObject obj)
    {
        if (_routines.Count == 0) return;
        _walkDepth++;
        try
        {
            for (int i = 0; i < _routines.Count; i++)
            {
                var r = _routines[i];
                if (!r.IsFinished && r.Owner?.SceneObject == obj) Finish(r);
            }
        }
        finally { if (--_walkDepth == 0 && _hasFinished) Compact(); }
    }

    private void Finish(Routine r)
    {
        // Marked before disposing, so a finally block that calls Stop on this routine returns at
        // once instead of disposing again. Owner and Kind are kept because Start checks them for
        // reuse.
        r.IsFinished = true;
        // Disposing runs the routine's finally blocks: one that throws must not break off whatever
        // stopped it (a deactivation halfway down a tree, the rest of a StopAll).
        if (r.Enumerator is IDisposable disposable)
        {
            try { disposable.Dispose(); }
            catch (Exception e) { _host.SceneGraph.ReportException(e, r.Owner); }
        }
        r.Enumerator = null;
        r.Condition = null;
        r.WaitFor = null;
        _hasFinished = true;
        if (_walkDepth == 0) Compact();
    }

    private void Step(Routine r)
    {
        // Set before MoveNext: a routine started or resumed in frame 10 that yields null is not
        // ready again until the frame count changes.
        r.LastStepFrame = _host.Time.FrameCount;
        object? yielded;
        try
        {
            if (!r.Enumerator!.MoveNext())
            {
                Finish(r);
                return;
            }
            // Stopped during the step (itself, or its object deactivated): Finish let go of the enumerator.
            if (r.IsFinished) return;
            yielded = r.Enumerator.Current;
        }
        catch (Exception e)
        {
            _host.SceneGraph.ReportException(e, r.Owner);
            if (!r.IsFinished) Finish(r);
            return;
        }
        switch (yielded)
        {
            case null:
                r.Kind = Routine.WaitKind.NextFrame;
                break;
            case WaitSeconds ws:
                r.Kind = Routine.WaitKind.ScaledTime;
                // Until is a point in time, not a remainder: a 0.5 second wait yielded at 2.0
                // stores 2.5. The duration is read before the release, and ws is not touched after
                // it.
                r.Until = _host.Time.Time + ws.Duration;
                Wait.Release(ws);
                break;
            case WaitRealSeconds wr:
                r.Kind = Routine.WaitKind.RealTime;
                r.Until = _host.Time.RealTime + wr.Duration;
                Wait.Release(wr);
                break;
            case WaitEndOfFrame:
                r.Kind = Routine.WaitKind.EndOfFrame;
                // The routine stays in _routines as well, so Stop and StopAll still find it.
                _endOfFrame.Add(r);
                break;
            case Routine other:
                r.Kind = Routine.WaitKind.Routine;
                r.WaitFor = other;
                break;
            case WaitCondition c:
                r.Kind = Routine.WaitKind.Condition;
                r.Condition = c;
                break;
            case IEnumerator nested when r.Owner is not null:
                r.Kind = Routine.WaitKind.Routine;
                // Start runs the nested enumerator to its first yield right here. If it ends there
                // or is refused, WaitFor is already finished and the parent goes on at a later
                // check.
                r.WaitFor = Start(r.Owner, nested);
                break;
            default:
                r.Kind = Routine.WaitKind.NextFrame;
                break;
        }
    }

    /// <summary>The routine stage: resume every routine whose wait is over, then the due delayed calls.</summary>
    internal void ResumeRoutines()
    {
        _walkDepth++;
        try
        {
            // Routines started during the walk land past n and are left out; Start has already
            // given them their first step.
            int n = _routines.Count;
            int frame = _host.Time.FrameCount;
            for (int i = 0; i < n; i++)
            {
                var r = _routines[i];
                if (r.IsFinished) continue;
                bool ready;
                switch (r.Kind)
                {
                    case Routine.WaitKind.NextFrame: ready = r.LastStepFrame != frame; break;
                    case Routine.WaitKind.ScaledTime: ready = _host.Time.Time >= r.Until - TimeState.DueTolerance; break;
                    case Routine.WaitKind.RealTime: ready = _host.Time.RealTime >= r.Until - TimeState.DueTolerance; break;
                    case Routine.WaitKind.Routine: ready = r.WaitFor is null || r.WaitFor.IsFinished; break;
                    case Routine.WaitKind.Condition:
                        try { ready = r.LastStepFrame != frame && !r.Condition!.KeepWaiting; }
                        catch (Exception e)
                        {
                            _host.SceneGraph.ReportException(e, r.Owner);
                            Finish(r);
                            continue;
                        }
                        break;
                    // End-of-frame waiters are left to ResumeEndOfFrame.
                    default: ready = false; break;
                }
                if (ready) Step(r);
            }
            if (_hasFinished) ResumeWaitersOfFinished(n, frame);
        }
        finally
        {
            _walkDepth--;
            if (_walkDepth == 0 && _hasFinished) Compact();
        }
        RunDelayedCalls();
    }

    // A routine listed before the one it waits for was passed before that one finished: it resumes
    // in this frame all the same. Each routine steps at most once a frame, so this ends.
    private void ResumeWaitersOfFinished(int n, int frame)
    {
        bool resumed;
        do
        {
            // A nested routine is listed after its parent, so this is the usual case: A at 0 waits
            // for B at 1, B ends in the main walk, and A steps here. If A ends too, another pass
            // finds whoever waits for A.
            resumed = false;
            for (int i = 0; i < n; i++)
            {
                var r = _routines[i];
                if (r.IsFinished || r.Kind != Routine.WaitKind.Routine || r.LastStepFrame == frame) continue;
                if (r.WaitFor is not null && !r.WaitFor.IsFinished) continue;
                Step(r);
                resumed = true;
            }
        } while (resumed);
    }

    /// <summary>The end-of-frame stage.</summary>
    internal void ResumeEndOfFrame()
    {
        // The swap lets Step add to _endOfFrame while the other list is enumerated. A routine that
        // yields WaitEndOfFrame again therefore waits for the next such stage instead of looping
        // in this one.
        if (_endOfFrame.Count == 0) return;
        (_endOfFrame, _endOfFrameNext) = (_endOfFrameNext, _endOfFrame);
        _walkDepth++;
        try
        {
            foreach (var r in _endOfFrameNext)
                if (!r.IsFinished && r.Kind == Routine.WaitKind.EndOfFrame) Step(r);
        }
        finally
        {
            _endOfFrameNext.Clear();
            _walkDepth--;
            if (_walkDepth == 0 && _hasFinished) Compact();
        }
    }

    private void Compact()
    {
        _routines.RemoveAll(static r =>
        {
            if (!r.IsFinished) return false;
            r.Listed = false;
            return true;
        });
        _hasFinished = false;
    }

    // ---- delayed calls ------------------------------------------------------------------------

    internal void Invoke(Behaviour owner, string methodName, float delay)
    {
        // DeclaredOnly with a climb through the base types also finds private methods of a base
        // class, which a lookup on the derived type leaves out; the most derived match wins. A
        // failed lookup is cached as null.
        var method = MethodCache.GetOrAdd((owner.GetType(), methodName), static key =>
        {
            for (var t = key.Item1; t is not null; t = t.BaseType)
            {
                var m = t.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
                    Type.EmptyTypes);
                if (m is not null) return m;
            }
            return null;
        });
        if (method is null)
        {
            _host.Logger.Write(LogLevel.Error, $"Invoke: '{owner.GetType().Name}' has no parameterless method '{methodName}'", owner);
            return;
        }
        // A negative delay counts as zero. Asked grows with each request, so it records their
        // order.
        _delayed.Add(new DelayedCall { Owner = owner, Name = methodName, Method = method, Due = _host.Time.Time + Math.Max(0f, delay), Asked = ++_invokeCounter });
    }

    internal void CancelInvoke(Behaviour owner, string? name)
    {
        foreach (var d in _delayed)
            if (d.Owner == owner && (name is null || d.Name == name)) d.Cancelled = true;
        _delayed.RemoveAll(static d => d.Cancelled);
        // Calls due this frame and not yet made (cancelled by one made before them).
        foreach (var d in _dueBatch)
            if (d.Owner == owner && (name is null || d.Name == name)) d.Cancelled = true;
    }

    internal bool IsInvoking(Behaviour owner, string name)
    {
        // Calls already moved to the due batch no longer count as pending.
        foreach (var d in _delayed)
            if (d.Owner == owner && d.Name == name && !d.Cancelled) return true;
        return false;
    }

    private void RunDelayedCalls()
    {
        if (_delayed.Count == 0) return;
        double now = _host.Time.Time;
        // Due calls are moved out before any is made, so a method that invokes itself again with
        // delay 0 waits for the next run. The i-- makes the loop revisit the slot that RemoveAt
        // filled.
        for (int i = 0; i < _delayed.Count; i++)
        {
            if (_delayed[i].Due <= now + TimeState.DueTolerance)
            {
                _dueBatch.Add(_delayed[i]);
                _delayed.RemoveAt(i--);
            }
        }
        if (_dueBatch.Count == 0) return;
        // Earliest due first; of two calls due at 2.0 with Asked 7 and 4, the one with 4 goes
        // first.
        _dueBatch.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Asked.CompareTo(b.Asked));
        foreach (var d in _dueBatch)
        {
            // Tested just before each call, since an earlier one may have cancelled it or
            // destroyed its owner. An owner that is merely inactive still gets its call.
            if (d.Cancelled || d.Owner._destroyed) continue;
            try { d.Method.Invoke(d.Owner, null); }
            catch (Exception e) { _host.SceneGraph.ReportException(e, d.Owner); }
        }
        _dueBatch.Clear();
    }
}
