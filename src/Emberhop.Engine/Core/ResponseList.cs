namespace Emberhop.Engine;

/// <summary>
/// A list of method calls configured in content, plus listeners added at run time. Persistent calls
/// run first, in their order, then the run-time listeners in the order they were added.
/// </summary>
public class ResponseList : ICopyable, IPersistentCalls
{
    private PersistentCall[] _persistent = [];
    private Action[] _runtime = [];

    public int PersistentCallCount => _persistent.Length;
    public string GetPersistentMethodName(int index) => _persistent[index].MethodName;
    public EngineObject GetPersistentTarget(int index) => _persistent[index].Target;

    internal void SetPersistent(PersistentCall[] calls) => _persistent = calls;
    internal PersistentCall[] Persistent => _persistent;

    public void AddListener(Action listener) => _runtime = [.. _runtime, listener];

    public void RemoveListener(Action listener)
    {
        int i = Array.IndexOf(_runtime, listener);
        if (i < 0) return;
        // A fresh array (never the one an Invoke may be walking), and no list on the way: a flight
        // adds and removes its listener on every jump.
        if (_runtime.Length == 1)
        {
            _runtime = [];
            return;
        }
        var copy = new Action[_runtime.Length - 1];
        Array.Copy(_runtime, 0, copy, 0, i);
        Array.Copy(_runtime, i + 1, copy, i, _runtime.Length - i - 1);
        _runtime = copy;
    }

    public void RemoveAllListeners() => _runtime = [];

    /// <summary>Run-time listeners are registered (persistent calls not counted).</summary>
    public bool HasRuntimeListeners => _runtime.Length > 0;

    public void Invoke()
    {
        foreach (var call in _persistent)
            if (call.Target.IsAlive()) call.Invoke(null);
        foreach (var l in _runtime) l();
    }

    public object CopyWith(Func<EngineObject, EngineObject> remap)
    {
        var copy = new ResponseList();
        copy._persistent = ResponseCalls.Remap(_persistent, remap);
        return copy;
    }
}

/// <summary>A <see cref="ResponseList"/> whose calls receive one typed argument.</summary>
public class ResponseList<T> : ICopyable, IPersistentCalls
{
    private PersistentCall[] _persistent = [];
    private Action<T>[] _runtime = [];

    public int PersistentCallCount => _persistent.Length;
    public string GetPersistentMethodName(int index) => _persistent[index].MethodName;
    public EngineObject GetPersistentTarget(int index) => _persistent[index].Target;

    internal void SetPersistent(PersistentCall[] calls) => _persistent = calls;
    internal PersistentCall[] Persistent => _persistent;

    public void AddListener(Action<T> listener) => _runtime = [.. _runtime, listener];

    public void RemoveListener(Action<T> listener)
    {
        int i = Array.IndexOf(_runtime, listener);
        if (i < 0) return;
        // A fresh array (never the one an Invoke may be walking), and no list on the way: a flight
        // adds and removes its listener on every jump.
        if (_runtime.Length == 1)
        {
            _runtime = [];
            return;
        }
        var copy = new Action<T>[_runtime.Length - 1];
        Array.Copy(_runtime, 0, copy, 0, i);
        Array.Copy(_runtime, i + 1, copy, i, _runtime.Length - i - 1);
        _runtime = copy;
    }

    public void RemoveAllListeners() => _runtime = [];

    public void Invoke(T value)
    {
        foreach (var call in _persistent)
        {
            if (!call.Target.IsAlive()) continue;
            if (call.Typed is Action<T> typed) typed(value);
            // Only a dynamic call wants the value: boxing it for the others would allocate on every invoke.
            else call.Invoke(call.Argument == CallArgument.Dynamic ? value : null);
        }
        foreach (var l in _runtime) l(value);
    }

    public object CopyWith(Func<EngineObject, EngineObject> remap)
    {
        var copy = (ResponseList<T>)Activator.CreateInstance(GetType())!;
        copy._persistent = ResponseCalls.Remap(_persistent, remap);
        return copy;
    }
}

internal static class ResponseCalls
{
    public static PersistentCall[] Remap(PersistentCall[] calls, Func<EngineObject, EngineObject> remap)
    {
        var result = new PersistentCall[calls.Length];
        for (int i = 0; i < calls.Length; i++)
        {
            var c = calls[i];
            var target = remap(c.Target);
            result[i] = target == c.Target ? c : Content.CallResolver.Rebind(c, target);
        }
        return result;
    }
}
