namespace Emberhop.Engine;

/// <summary>
/// The behaviours that override one hook, in creation order. Removal during a walk only clears the
/// slot and compaction waits until the outermost walk ends; additions during a walk are appended
/// beyond the walk's end, so a walk never skips or repeats an entry.
/// </summary>
internal sealed class HookList
{
    /// <summary>The per-frame hooks that keep a list; each behaviour remembers its index in each.</summary>
    internal enum Slot { Update, LateUpdate, FixedUpdate, Overlay, Count }

    private Behaviour?[] _items = new Behaviour?[64];
    private int _count;
    private int _walkDepth;
    private bool _holes;
    private readonly int _slot;

    public HookList(Slot slot) => _slot = (int)slot;

    public int Count => _count;

    public void Add(Behaviour b)
    {
        if (b._slots[_slot] >= 0) return;
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        b._slots[_slot] = _count;
        _items[_count++] = b;
    }

    public void Remove(Behaviour b)
    {
        int i = b._slots[_slot];
        if (i < 0) return;
        _items[i] = null;
        b._slots[_slot] = -1;
        _holes = true;
        if (_walkDepth == 0) Compact();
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
                    world.ReportException(e, _items[_cursor]);
                    _cursor++;
                }
            }
        }
        finally
        {
            _cursor = outer;
            if (--_walkDepth == 0 && _holes) Compact();
        }
    }

    private int _cursor;

    private void Run<TCall>(int n) where TCall : struct, IHookCall
    {
        // From the cursor to the walk's end. The unsigned test lets the JIT drop the bounds check, and the
        // cursor is the index itself, stored without arithmetic. The walk's end never moves, and an array
        // grown by an addition during the walk still holds the first n entries (a stale entry is passed
        // over by its own flag).
        var items = _items.AsSpan(0, n);
        int k = _cursor;
        for (; (uint)k < (uint)items.Length; k++)
        {
            var b = items[k];
            if (b is not null && b._canRunHooks)
            {
                // Where a hook throws, the walk resumes after it.
                _cursor = k;
                default(TCall).Call(b);
            }
        }
        _cursor = items.Length;
    }

    /// <summary>Like <see cref="Walk"/>, with a state argument (no closure needed).</summary>
    public void Walk<TState>(Action<Behaviour, TState> call, TState state, SceneGraph world)
    {
        _walkDepth++;
        try
        {
            int n = _count;
            for (int i = 0; i < n; i++)
            {
                var b = _items[i];
                if (b is null || !b.IsActiveAndEnabled) continue;
                try { call(b, state); }
                catch (Exception e) { world.ReportException(e, b); }
            }
        }
        finally
        {
            if (--_walkDepth == 0 && _holes) Compact();
        }
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var b = _items[r];
            if (b is null) continue;
            b._slots[_slot] = w;
            _items[w++] = b;
        }
        Array.Clear(_items, w, _count - w);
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
