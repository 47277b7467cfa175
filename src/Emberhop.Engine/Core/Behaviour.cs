using System.Collections;

using Emberhop.Engine.Physics;
using Emberhop.Engine.Rendering;

namespace Emberhop.Engine;

/// <summary>
/// A component with a lifecycle. Override only the hooks you need: the engine looks once per type at
/// which hooks a class overrides and calls an instance only from the lists of those hooks.
/// The lifecycle rules are written down once, on <see cref="SceneGraph"/>; the frame's order on <see cref="FrameStage"/>.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    private bool _started;
    private bool _enabledCalled;
    // Kept in step with every flag it is made of, and with the hook lists' walks (see HookList).
    internal bool _canRunHooks;
    // The graph whose hook lists hold this behaviour; set when it is first created.
    internal SceneGraph? _graph;
    internal bool _created;
    internal bool _pendingStart;
    // This behaviour's index in each hook list (by HookList.Slot), -1 when not listed.
    internal readonly int[] _slots = NotListed();

    private static int[] NotListed()
    {
        var slots = new int[(int)HookList.Slot.Count];
        Array.Fill(slots, -1);
        return slots;
    }
    internal HookMask _hooks;
    internal long _creationOrder;

    /// <summary>An enabled behaviour on an active object receives per-frame calls.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            RefreshCanRunHooks();
            if (_created && !_destroyed) GameHost.Current.SceneGraph.RefreshEnabled(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && _enabledCalled && !_destroyed;

    /// <summary>Once set, stays set: the behaviour's first frame has begun.</summary>
    internal bool Started
    {
        get => _started;
        set { _started = value; RefreshCanRunHooks(); }
    }

    /// <summary>Its enable hook ran and no disable hook since.</summary>
    internal bool EnabledCalled
    {
        get => _enabledCalled;
        set { _enabledCalled = value; RefreshCanRunHooks(); }
    }

    /// <summary>Call after setting <see cref="EngineObject._destroyed"/> on a behaviour.</summary>
    internal void RefreshCanRunHooks()
    {
        bool can = _started & _enabled & _enabledCalled & !_destroyed;
        if (can == _canRunHooks) return;
        _canRunHooks = can;
        _graph?.RefreshHooks(this);
    }

    /// <summary>Once, when the object is first active in the hierarchy, whether or not the behaviour is enabled.</summary>
    protected virtual void OnCreate() { }
    /// <summary>Each time the behaviour becomes enabled on an active object.</summary>
    protected virtual void OnEnable() { }
    /// <summary>Once, before the first <see cref="OnUpdate"/>.</summary>
    protected virtual void OnStart() { }
    protected virtual void OnUpdate() { }
    protected virtual void OnLateUpdate() { }
    /// <summary>Each fixed step, before the physics step; <see cref="GameTime.DeltaTime"/> is the fixed step here.</summary>
    protected virtual void OnFixedUpdate() { }
    protected virtual void OnDisable() { }
    /// <summary>Only for behaviours whose <see cref="OnCreate"/> ran.</summary>
    protected virtual void OnDestroy() { }
    /// <summary>A solid contact began with another collider.</summary>
    protected virtual void OnContactBegin(Contact contact) { }
    protected virtual void OnTriggerEnter(Collider other) { }
    protected virtual void OnTriggerExit(Collider other) { }
    /// <summary>After the 3D scene and the UI are drawn, for immediate-mode drawing on top.</summary>
    protected virtual void OnOverlay(Overlay overlay) { }

    internal void CallCreate() => OnCreate();
    internal void CallEnable() => OnEnable();
    internal void CallStart() => OnStart();
    internal void CallUpdate() => OnUpdate();
    internal void CallLateUpdate() => OnLateUpdate();
    internal void CallFixedUpdate() => OnFixedUpdate();
    internal void CallDisable() => OnDisable();
    internal void CallDestroy() => OnDestroy();
    internal void CallContactBegin(Contact c) => OnContactBegin(c);
    internal void CallTriggerEnter(Collider c) => OnTriggerEnter(c);
    internal void CallTriggerExit(Collider c) => OnTriggerExit(c);
    internal void CallOverlay(Overlay o) => OnOverlay(o);

    internal bool Overrides(HookMask hook) => (_hooks & hook) != 0;

    internal void SetEnabledSilently(bool enabled)
    {
        _enabled = enabled;
        RefreshCanRunHooks();
    }

    /// <summary>
    /// Starts a routine: the first step runs inside this call. On an inactive object it logs an
    /// error and returns an empty handle.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine) => GameHost.Current.Routines.Start(this, routine);

    /// <summary>
    /// Starts a routine like <see cref="StartRoutine(IEnumerator)"/>, reusing <paramref name="finished"/>
    /// as its handle when that routine of this behaviour has ended and the scheduler has let go of it
    /// (otherwise a new handle is made), so a behaviour that restarts routines often allocates none.
    /// Pass only a handle nothing else still holds: it comes back to life.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine, Routine? finished) => GameHost.Current.Routines.Start(this, routine, finished);

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && routine.Owner == this) GameHost.Current.Routines.Stop(routine);
    }

    public void StopAllRoutines() => GameHost.Current.Routines.StopAll(this);

    /// <summary>Calls the parameterless method <paramref name="methodName"/> after <paramref name="delay"/> scaled seconds.</summary>
    public void Invoke(string methodName, float delay) => GameHost.Current.Routines.Invoke(this, methodName, delay);

    public void CancelInvoke() => GameHost.Current.Routines.CancelInvoke(this, null);
    public void CancelInvoke(string methodName) => GameHost.Current.Routines.CancelInvoke(this, methodName);
    public bool IsInvoking(string methodName) => GameHost.Current.Routines.IsInvoking(this, methodName);
}
