namespace Emberhop.Engine;

/// <summary>
/// The behaviours that override one hook, in creation order. Removal during a walk only clears the
/// slot and compaction waits until the outermost walk ends; additions during a walk are appended
/// beyond the walk's end, so a walk never skips or repeats an entry.
/// </summary>
/// <remarks>
/// Each behaviour keeps its slot for as long as it is listed. The per-frame walks read a second array that
/// holds the behaviour only while it can run its hooks (started, enabled, active, not destroyed) and null
/// otherwise, kept in step by <see cref="Behaviour.RefreshCanRunHooks"/>: the walk tests a register for
/// null instead of loading a flag from every behaviour it passes, and a behaviour enabled again is back in
/// its own place in the order.
/// </remarks>
internal sealed class HookList
{
    /// <summary>The per-frame hooks that keep a list; each behaviour remembers its index in each.</summary>
    internal enum Slot { Update, LateUpdate, FixedUpdate, Overlay, Count }

    private Behaviour?[] _members = new Behaviour?[64];
    private Behaviour?[] _runnable = new Behaviour?[64];
    // Arrays replaced by growth while a walk was under way: those walks still read them to their end,
    // so they are kept in step too until the outermost walk is over.
    private readonly List<Behaviour?[]> _walked = new();
    private int _count;
    private int _walkDepth;
    private bool _holes;
    private readonly int _slot;

    public HookList(Slot slot) => _slot = (int)slot;

    public int Count => _count;

    public void Add(Behaviour b)
    {
        if (b._slots[_slot] >= 0) return;
        if (_count == _members.Length)
        {
            if (_walkDepth > 0) _walked.Add(_runnable);
            Array.Resize(ref _members, _members.Length * 2);
            Array.Resize(ref _runnable, _runnable.Length * 2);
        }
        b._slots[_slot] = _count;
        _members[_count] = b;
        _runnable[_count++] = b._canRunHooks ? b : null;
    }

    public void Remove(Behaviour b)
    {
        int i = b._slots[_slot];
        if (i < 0) return;
        _members[i] = null;
        SetRunnable(i, null);
        b._slots[_slot] = -1;
        _holes = true;
        if (_walkDepth == 0) Compact();
    }

    /// <summary>Call when <see cref="Behaviour._canRunHooks"/> of a listed behaviour changed.</summary>
    public void Refresh(Behaviour b)
    {
        int i = b._slots[_slot];
        if (i >= 0) SetRunnable(i, b._canRunHooks ? b : null);
    }

    private void SetRunnable(int i, Behaviour? b)
    {
        _runnable[i] = b;
        foreach (var old in _walked)
            if (i < old.Length) old[i] = b;
    }

    /// <summary>Calls <typeparamref name="TCall"/> for every started, enabled behaviour on an active object.</summary>
    public void Walk<TCall>(SceneGraph world) where TCall : struct, IHookCall
    {
        _walkDepth++;
        int outer = _cursor; // a hook may walk this list again
        try
        {
            int n = _count;
            _cursor = 0;
            // One protected region for the whole walk; a throwing hook resumes the walk after itself. The
            // loop itself runs outside it, where the JIT keeps its locals in registers.
            while (_cursor < n)
            {
                try { Run<TCall>(n); }
                catch (Exception e)
                {
                    world.ReportException(e, _members[_cursor]);
                    _cursor++;
                }
            }
        }
        finally
        {
            _cursor = outer;
            if (--_walkDepth == 0)
            {
                _walked.Clear();
                if (_holes) Compact();
            }
        }
    }

    private int _cursor;

    private void Run<TCall>(int n) where TCall : struct, IHookCall
    {
        // From the cursor to the walk's end. The unsigned test lets the JIT drop the bounds check, and the
        // cursor is the index itself, stored without arithmetic. The walk's end never moves; an array
        // replaced by growth during the walk is kept in step (see SetRunnable).
        var items = _runnable.AsSpan(0, n);
        for (int k = _cursor; (uint)k < (uint)items.Length; k++)
        {
            var b = items[k];
            if (b is null) continue;
            // Where a hook throws, the walk resumes after it.
            _cursor = k;
            default(TCall).Call(b);
        }
        _cursor = items.Length;
    }

    /// <summary>Like <see cref="Walk"/>, with a state argument (no closure needed), for every active, enabled behaviour.</summary>
    public void Walk<TState>(Action<Behaviour, TState> call, TState state, SceneGraph world)
    {
        _walkDepth++;
        try
        {
            int n = _count;
            for (int i = 0; i < n; i++)
            {
                var b = _members[i];
                if (b is null || !b.IsActiveAndEnabled) continue;
                try { call(b, state); }
                catch (Exception e) { world.ReportException(e, b); }
            }
        }
        finally
        {
            if (--_walkDepth == 0)
            {
                _walked.Clear();
                if (_holes) Compact();
            }
        }
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var b = _members[r];
            if (b is null) continue;
            b._slots[_slot] = w;
            _members[w] = b;
            _runnable[w++] = b._canRunHooks ? b : null;
        }
        Array.Clear(_members, w, _count - w);
        Array.Clear(_runnable, w, _count - w);
        _count = w;
        _holes = false;
    }
}

/// <summary>A hook call as a struct, so each walk is compiled for its hook without a delegate.</summary>
internal interface IHookCall
{
    void Call(Behaviour b);
}

internal readonly struct UpdateCall : IHookCall { public void Call(Behaviour b) => b.CallUpdate(); }
internal readonly struct LateUpdateCall : IHookCall { public void Call(Behaviour b) => b.CallLateUpdate(); }
internal readonly struct FixedUpdateCall : IHookCall { public void Call(Behaviour b) => b.CallFixedUpdate(); }
