using System.Collections;
using System.Globalization;
using Emberhop.Engine;

namespace Corvane;

/// <summary>
/// Named, frame-driven timers that run as routines on this component's object: interpolating
/// timers that report an eased value each frame, counts that report whole numbers at an interval,
/// and simple timers that call back once. Starting under an id in use stops the old timer first,
/// without its end function. Durations are seconds of scaled game time, or real time with
/// <c>m_useUnscaledTime</c>. Deactivating the object ends its timers.
/// </summary>
public class Timer : Behaviour
{
    public enum InterpType
    {
        LERP = 0,
        SMOOTHSTEP = 1,
        SINERP = 2,
        COSERP = 3,
        BERP = 4,
    }

    protected internal bool m_useUnscaledTime;
    protected internal List<Curve>? m_customCurves;
    /// <summary>The running timer of each id. A simple timer's handle is reused once it has ended: do not keep one.</summary>
    [NonSerialized] protected Dictionary<object, Routine?>? m_routines = new();
    [NonSerialized] protected readonly HashSet<object> m_pausedTimers = new();

    /// <summary>
    /// Lets a routine recognise its own registry entry; its handle is known only after its first
    /// step, which runs inside the start call.
    /// </summary>
    private class Slot
    {
        public Routine? Handle;
    }

    /// <summary>
    /// One simple timer written out as its own enumerator, so that a finished one (with its routine
    /// handle) serves the next start: timers that chain phases forever allocate nothing once warm.
    /// </summary>
    private sealed class SimpleRun : Slot, IEnumerator
    {
        private Timer _owner = null!;
        private object? _id;
        private float _time;
        private Action? _end;
        private int _state;

        /// <summary>Inside its last step (its end function may be starting the next timer).</summary>
        public bool Ending { get; private set; }

        /// <summary>
        /// Ended, and no registry entry still holds its handle: a run ended by deactivating the object
        /// keeps its entry, and handing it out again would let that id stop the new timer.
        /// </summary>
        public bool IsFree => !Ending && (Handle is null || Handle.IsFinished) && !_owner.IsRegistered(_id, Handle);

        public object? Current { get; private set; }

        public void Arm(Timer owner, object id, float time, Action? end)
        {
            _owner = owner;
            _id = id;
            _time = time;
            _end = end;
            _state = 0;
            Current = null;
        }

        public bool MoveNext()
        {
            switch (_state)
            {
                case 0:
                    if (_owner.IsPaused(_id!))
                    {
                        Current = null;
                        return true;
                    }
                    _state = 1;
                    Current = _owner.WaitFor(_time);
                    return true;
                case 1:
                    _state = 2;
                    Current = null;
                    var end = _end;
                    _end = null;
                    Ending = true;
                    try
                    {
                        // Unregistered before the callback, so that the callback may start a timer under the same id.
                        _owner.Unregister(_id!, this);
                        end?.Invoke();
                    }
                    finally { Ending = false; }
                    return false;
                default:
                    return false;
            }
        }

        public void Reset() => throw new NotSupportedException();
    }

    [NonSerialized] private readonly List<SimpleRun> _simpleRuns = new();

    // ---- interpolating timers ------------------------------------------------------------------

    public void StartLerpTimer(object id, Action<float> function, float duration, float from, float to, Action? endFunction = null, float delayStart = 0f) =>
        StartTimer(id, function, duration, from, to, InterpType.LERP, endFunction, delayStart);

    public void StartLerpTimer(object id, Action<float> function, float duration, Action? endFunction = null, float delayStart = 0f) =>
        StartTimer(id, function, duration, 0f, 1f, InterpType.LERP, endFunction, delayStart);

    public void StartSmoothStepTimer(object id, Action<float> function, float duration, float from, float to, Action? endFunction = null, float delayStart = 0f) =>
        StartTimer(id, function, duration, from, to, InterpType.SMOOTHSTEP, endFunction, delayStart);

    public void StartSmoothStepTimer(object id, Action<float> function, float duration, Action? endFunction = null, float delayStart = 0f) =>
        StartTimer(id, function, duration, 0f, 1f, InterpType.SMOOTHSTEP, endFunction, delayStart);

    public void StartSinerpTimer(object id, Action<float> function, float duration, float from, float to, Action? endFunction = null, float delayStart = 0f) =>
        StartTimer(id, function, duration, from, to, InterpType.SINERP, endFunction, delayStart);

    public void StartSinerpTimer(object id, Action<float> function, float duration, Action? endFunction = null, float delayStart = 0f) =>
        StartTimer(id, function, duration, 0f, 1f, InterpType.SINERP, endFunction, delayStart);

    public void StartCoserpTimer(object id, Action<float> function, float duration, float from, float to, Action? endFunction = null, float delayStart = 0f) =>
        StartTimer(id, function, duration, from, to, InterpType.COSERP, endFunction, delayStart);

    public void StartCoserpTimer(object id, Action<float> function, float duration, Action? endFunction = null, float delayStart = 0f) =>
        StartTimer(id, function, duration, 0f, 1f, InterpType.COSERP, endFunction, delayStart);

    public void StartBerpTimer(object id, Action<float> function, float duration, float from, float to, Action? endFunction = null, float delayStart = 0f) =>
        StartTimer(id, function, duration, from, to, InterpType.BERP, endFunction, delayStart);

    public void StartBerpTimer(object id, Action<float> function, float duration, Action? endFunction = null, float delayStart = 0f) =>
        StartTimer(id, function, duration, 0f, 1f, InterpType.BERP, endFunction, delayStart);

    /// <summary>
    /// An interpolating timer shaped by the curve at <paramref name="curveIndex"/> of the custom
    /// curves. A missing curve is logged as an error and leaves any timer running under the id alone.
    /// </summary>
    public void StartAnimationCurveTimer(object id, Action<float> function, float duration, int curveIndex, float from, float to,
        Action? endFunction = null, float delayStart = 0f)
    {
        if (m_customCurves is null || m_customCurves.Count == 0)
        {
            Log.Error("Timer has no defined animation curves!", SceneObject);
            return;
        }
        if (curveIndex < 0 || curveIndex >= m_customCurves.Count)
        {
            Log.Error("Invalid animation curve index for timer. Valid indices are 0 to "
                      + (m_customCurves.Count - 1).ToString(CultureInfo.InvariantCulture)
                      + ", but index provided was " + curveIndex.ToString(CultureInfo.InvariantCulture) + "!", SceneObject);
            return;
        }
        StartTimer(id, function, duration, from, to, InterpType.LERP, endFunction, delayStart, curveIndex);
    }

    public void StartAnimationCurveTimer(object id, Action<float> function, float duration, int curveIndex, Action? endFunction = null, float delayStart = 0f) =>
        StartAnimationCurveTimer(id, function, duration, curveIndex, 0f, 1f, endFunction, delayStart);

    /// <summary>Appends <paramref name="curve"/> to the custom curves (every call appends) and runs a timer on it.</summary>
    public void StartAnimationCurveTimer(object id, Action<float> function, float duration, Curve curve, float from, float to,
        Action? endFunction = null, float delayStart = 0f)
    {
        if (m_customCurves is null || m_customCurves.Count == 0) m_customCurves = new List<Curve>();
        m_customCurves.Add(curve);
        StartAnimationCurveTimer(id, function, duration, m_customCurves.Count - 1, from, to, endFunction, delayStart);
    }

    public void StartAnimationCurveTimer(object id, Action<float> function, float duration, Curve curve, Action? endFunction = null, float delayStart = 0f) =>
        StartAnimationCurveTimer(id, function, duration, curve, 0f, 1f, endFunction, delayStart);

    private void StartTimer(object id, Action<float> function, float duration, float from, float to, InterpType type,
        Action? endFunction, float delayStart, int animationCurveIndex = -1)
    {
        ArgumentNullException.ThrowIfNull(function);
        StopTimer(id);
        if (!IsHostActive()) return;
        if (delayStart <= 0f)
        {
            var slot = new Slot();
            var handle = StartRoutine(Cr_TimerRoutine(slot, id, function, duration, from, to, type, endFunction, animationCurveIndex));
            Register(id, slot, handle);
        }
        else
        {
            StartRoutine(Cr_DelayedStartTimer(id, function, duration, from, to, type, endFunction, delayStart, animationCurveIndex));
        }
    }

    private IEnumerator Cr_DelayedStartTimer(object id, Action<float> function, float duration, float from, float to, InterpType type,
        Action? endFunction, float delayStart, int animationCurveIndex)
    {
        // Stepped inline rather than waited on as a routine of its own, which would resume this one a
        // frame late: the timer starts in the very frame in which its delay runs out.
        var delay = Cr_Delay(id, delayStart);
        while (delay.MoveNext()) yield return delay.Current;
        StartTimer(id, function, duration, from, to, type, endFunction, 0f, animationCurveIndex);
    }

    private IEnumerator Cr_TimerRoutine(Slot slot, object id, Action<float> function, float duration, float from, float to, InterpType type,
        Action? endFunction, int animationCurveIndex)
    {
        float remaining = duration;
        while (IsPaused(id)) yield return null;

        function(animationCurveIndex < 0 ? from : EvaluateCurve(animationCurveIndex, from));

        while (remaining > 0f)
        {
            if (!IsPaused(id))
            {
                remaining -= FrameDelta;
                float p = 1f - remaining / duration;
                function(Interpolate(type, from, to, p, animationCurveIndex));
            }
            yield return null;
        }

        while (IsPaused(id)) yield return null;

        function(animationCurveIndex < 0 ? to : EvaluateCurve(animationCurveIndex, to));
        endFunction?.Invoke();
        // After the end function, so a timer it starts under this id goes too (a simple timer unregisters
        // before its end function and lets one run).
        StopTimer(id);
    }

    private float Interpolate(InterpType type, float from, float to, float p, int animationCurveIndex)
    {
        switch (type)
        {
            case InterpType.SMOOTHSTEP:
                float c = Math.Clamp(p, 0f, 1f);
                float u = 3f * c * c - 2f * c * c * c;
                return from * (1f - u) + to * u;
            case InterpType.SINERP: return LerpUtils.Sinerp(from, to, p);
            case InterpType.COSERP: return LerpUtils.Coserp(from, to, p);
            case InterpType.BERP: return LerpUtils.Berp(from, to, p);
            default:
                return animationCurveIndex < 0
                    ? LerpUtils.Lerp(from, to, p)
                    : LerpUtils.Lerp(from, to, EvaluateCurve(animationCurveIndex, p));
        }
    }

    private float EvaluateCurve(int index, float time) => m_customCurves![index].Evaluate(time);

    // ---- simple timers -------------------------------------------------------------------------

    /// <summary>Calls <paramref name="endFunction"/> once, <paramref name="time"/> seconds from now.</summary>
    public void StartSimpleTimer(object id, float time, Action? endFunction = null)
    {
        StopTimer(id);
        if (!IsHostActive()) return;
        var run = FreeSimpleRun();
        run.Arm(this, id, time, endFunction);
        var handle = StartRoutine(run, run.Handle);
        Register(id, run, handle);
    }

    private SimpleRun FreeSimpleRun()
    {
        foreach (var r in _simpleRuns)
            if (r.IsFree) return r;
        var run = new SimpleRun();
        _simpleRuns.Add(run);
        return run;
    }

    // ---- counts --------------------------------------------------------------------------------

    /// <summary>
    /// Reports the whole numbers from <paramref name="from"/> to <paramref name="to"/> inclusive, one
    /// every <paramref name="increment"/> seconds, then calls <paramref name="endFunction"/> one
    /// interval after the last.
    /// </summary>
    public void StartCount(object id, Action<int> function, int from, int to, float increment, Action? endFunction = null, float delayStart = 0f)
    {
        ArgumentNullException.ThrowIfNull(function);
        StopTimer(id);
        // A routine cannot run on an inactive object; such a start does nothing, like the other kinds.
        if (!IsHostActive()) return;
        if (delayStart <= 0f)
        {
            var slot = new Slot();
            var handle = StartRoutine(Cr_CountRoutine(id, function, from, to, increment, endFunction));
            Register(id, slot, handle);
        }
        else
        {
            StartRoutine(Cr_DelayedStartCount(id, function, from, to, increment, endFunction, delayStart));
        }
    }

    /// <summary>Counts from <paramref name="from"/> to 0.</summary>
    public void StartCount(object id, Action<int> function, int from, float increment, Action? endFunction = null, float delayStart = 0f) =>
        StartCount(id, function, from, 0, increment, endFunction, delayStart);

    private IEnumerator Cr_DelayedStartCount(object id, Action<int> function, int from, int to, float increment, Action? endFunction, float delayStart)
    {
        var delay = Cr_Delay(id, delayStart); // inline, as for the interpolating timer
        while (delay.MoveNext()) yield return delay.Current;
        StartCount(id, function, from, to, increment, endFunction, 0f);
    }

    private IEnumerator Cr_CountRoutine(object id, Action<int> function, int from, int to, float increment, Action? endFunction)
    {
        if (from == to)
        {
            function(from);
            endFunction?.Invoke();
            yield break;
        }
        int step = from > to ? -1 : 1;
        for (int i = from; ; i += step)
        {
            while (IsPaused(id)) yield return null;
            function(i);
            yield return WaitFor(increment);
            if (i == to) break;
        }
        // A finished count keeps its entry: the id answers as registered until stopped or started again.
        endFunction?.Invoke();
    }

    // ---- shared --------------------------------------------------------------------------------

    private IEnumerator Cr_Delay(object id, float delay)
    {
        while (delay > 0f)
        {
            if (!IsPaused(id)) delay -= FrameDelta;
            yield return null;
        }
    }

    private float FrameDelta => m_useUnscaledTime ? GameTime.UnscaledDeltaTime : GameTime.DeltaTime;

    private object WaitFor(float seconds) => m_useUnscaledTime ? Wait.RealSeconds(seconds) : Wait.Seconds(seconds);

    private bool IsHostActive() => !IsDestroyed && SceneObject.ActiveInHierarchy;

    private void Register(object id, Slot slot, Routine handle)
    {
        slot.Handle = handle;
        var routines = m_routines ??= new Dictionary<object, Routine?>();
        // A timer that ended inside its start call, and whose callbacks started another under this id:
        // that later start keeps the id, or it would run on where no StopTimer could reach it.
        if (handle.IsFinished && routines.ContainsKey(id)) return;
        // Also a timer that ended inside its start call (no duration, a count from n to n): its entry
        // is made after that first step, so the id stays registered until stopped or started again.
        routines[id] = handle;
    }

    private bool IsRegistered(object? id, Routine? handle) =>
        id is not null && handle is not null && m_routines is not null && m_routines.TryGetValue(id, out var current) && ReferenceEquals(current, handle);

    private void Unregister(object id, Slot slot)
    {
        if (slot.Handle is not null && m_routines is not null && m_routines.TryGetValue(id, out var current) && ReferenceEquals(current, slot.Handle))
            StopTimer(id);
    }

    /// <summary>Marks a registered id suspended: its timer stops advancing and reporting until resumed.</summary>
    public void Suspend(object id)
    {
        if (m_routines is not null && m_routines.ContainsKey(id)) m_pausedTimers.Add(id);
    }

    /// <summary>Clears the suspended mark of a registered id.</summary>
    public void Resume(object id)
    {
        if (m_routines is not null && m_routines.ContainsKey(id)) m_pausedTimers.Remove(id);
    }

    /// <summary>
    /// Stops the timer under <paramref name="id"/> without its end function. The id's suspended mark
    /// stays; a start still waiting out its delay is not affected.
    /// </summary>
    public void StopTimer(object id)
    {
        if (m_routines is null)
        {
            m_routines = new Dictionary<object, Routine?>();
            return;
        }
        if (!m_routines.Remove(id, out var handle)) return;
        if (handle is not null) StopRoutine(handle);
    }

    /// <summary>Stops every registered timer. Suspended marks stay; delayed starts still pending are not affected.</summary>
    public void StopAllTimers()
    {
        if (m_routines is not null)
            foreach (var handle in m_routines.Values)
                if (handle is not null) StopRoutine(handle);
        m_routines = new Dictionary<object, Routine?>();
    }

    /// <summary>
    /// Whether the id is registered: a timer was started under it and not removed since. A finished
    /// count, a timer that ended inside its start call and a timer ended by deactivating the object
    /// stay registered until the id is stopped or started again.
    /// </summary>
    public bool HasID(object id) =>
        m_routines is not null && m_routines.TryGetValue(id, out var handle) && handle is not null;

    public bool IsRunning(object id) => HasID(id);

    private bool IsPaused(object id) => m_pausedTimers.Contains(id);

    /// <summary>Whether the id is registered (<see cref="HasID"/>) and not suspended.</summary>
    public bool HasRunningTimer(object id) => HasID(id) && !IsPaused(id);
}
