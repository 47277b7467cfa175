using System.Numerics;

using Emberhop.Engine.Physics;
using Emberhop.Engine.Rendering;

namespace Emberhop.Engine;

/// <summary>
/// The live object graph of a host: activation, the lifecycle hooks, instantiation and destruction.
/// The hook rules:
/// <list type="bullet">
/// <item>OnCreate runs once, when the object is first active in the hierarchy; then OnEnable if enabled.</item>
/// <item>OnStart runs at the next Start stage, before the first OnUpdate.</item>
/// <item>OnDisable runs when the behaviour is disabled, its object deactivated, or before OnDestroy.</item>
/// <item>OnDestroy runs only for behaviours whose OnCreate ran.</item>
/// <item>OnContactBegin, OnTriggerEnter and OnTriggerExit run in the fixed step, after the physics step and
/// never inside it, for enabled behaviours on active objects that are not destroyed: on the collider's object and,
/// when the collider sits on a child of a rigid body, on the body's object too. Callbacks raised by a callback
/// run in the same pass. A collider that leaves the world ends its overlaps; those exits come after the
/// next step.</item>
/// <item>An exception in a hook is logged with the object and the frame goes on.</item>
/// </list>
/// </summary>
public sealed class SceneGraph
{
    private readonly GameHost _host;
    internal readonly HookList Updates = new(HookList.Slot.Update);
    internal readonly HookList LateUpdates = new(HookList.Slot.LateUpdate);
    internal readonly HookList FixedUpdates = new(HookList.Slot.FixedUpdate);
    internal readonly HookList Overlays = new(HookList.Slot.Overlay);
    private readonly List<Behaviour> _pendingStart = new();
    private readonly List<Behaviour> _startBatch = new();
    private readonly List<(EngineObject Obj, double Due)> _destroyQueue = new();
    private readonly List<(EngineObject Obj, double Due)> _destroyBatch = new();
    private long _creationCounter;

    private static readonly Action<Behaviour, Overlay> CallOverlay = static (b, o) => b.CallOverlay(o);

    internal SceneGraph(GameHost host) => _host = host;

    // ---- frame stages -------------------------------------------------------------------------

    internal void RunStarts()
    {
        if (_pendingStart.Count == 0) return;
        _startBatch.AddRange(_pendingStart);
        _pendingStart.Clear();
        foreach (var b in _startBatch)
        {
            b._pendingStart = false;
            if (b.Started || b._destroyed) continue;
            if (!b.IsActiveAndEnabled)
            {
                continue; // queued again by its next OnEnable
            }
            b.Started = true;
            if (b.Overrides(HookMask.Start))
            {
                try { b.CallStart(); }
                catch (Exception e) { ReportException(e, b); }
            }
        }
        _startBatch.Clear();
    }

    /// <summary>A listed behaviour's <see cref="Behaviour._canRunHooks"/> changed.</summary>
    internal void RefreshHooks(Behaviour b)
    {
        Updates.Refresh(b);
        LateUpdates.Refresh(b);
        FixedUpdates.Refresh(b);
        Overlays.Refresh(b);
    }

    internal void RunFixedUpdates() => FixedUpdates.Walk<FixedUpdateCall>(this);
    internal void RunUpdates() => Updates.Walk<UpdateCall>(this);
    internal void RunLateUpdates() => LateUpdates.Walk<LateUpdateCall>(this);
    public void DispatchOverlay(Overlay overlay)
    {
        Overlays.Walk(CallOverlay, overlay, this);
        if (_host.Scenes.UnansweredLoadFailure is { } failure)
            _loadFailureNotice.Draw(overlay, failure, _host.Time.RealTime, stranded: _host.Scenes.ActiveSceneOrNull?.BuildIndex is null or 0);
    }

    private readonly LoadFailureNotice _loadFailureNotice = new();

    private const int MaxDestroyPasses = 16;

    internal void RunDestroyQueue()
    {
        double now = _host.Time.Time;
        // A destruction hook may ask for more (an OnDestroy taking another object along): those are
        // still this frame's, so the stage runs until nothing due is left (bounded: hooks that keep making
        // and destroying objects wait for the next frame rather than hang this one).
        for (int pass = 0; pass < MaxDestroyPasses && _destroyQueue.Count > 0; pass++)
        {
            for (int i = 0; i < _destroyQueue.Count; i++)
            {
                if (_destroyQueue[i].Due <= now + TimeState.DueTolerance)
                {
                    _destroyBatch.Add(_destroyQueue[i]);
                    _destroyQueue.RemoveAt(i--);
                }
            }
            if (_destroyBatch.Count == 0) return;
            foreach (var (obj, _) in _destroyBatch) DestroyNow(obj);
            _destroyBatch.Clear();
        }
    }

    // ---- creation and activation ---------------------------------------------------------------

    internal void AttachNewRoot(SceneObject obj)
    {
        var scene = _host.Scenes.ActiveSceneOrNull ?? _host.Scenes.EnsureRuntimeScene();
        obj._scene = scene;
        scene.AddRoot(obj);
        obj._activeInHierarchy = obj._activeSelf;
    }

    internal void OnComponentAdded(Component c)
    {
        if (c is Behaviour b) ActivateBehaviour(b);
        _host.NotifyComponentAdded(c);
    }

    /// <summary>Attaches several detached roots, then runs their lifecycles in order (scene load).</summary>
    internal void AttachRoots(IReadOnlyList<SceneObject> roots, Scene scene)
    {
        foreach (var r in roots)
        {
            SetSceneRecursive(r, scene);
            scene.AddRoot(r);
        }
        foreach (var r in roots)
            if (!r._destroyed) ActivateTree(r, true);
    }

    private static void SetSceneRecursive(SceneObject obj, Scene scene)
    {
        obj._scene = scene;
        obj._isTemplate = false;
        foreach (var child in obj.Transform.Children) SetSceneRecursive(child.SceneObject, scene);
    }

    internal void RefreshActivation(SceneObject obj)
    {
        bool parentActive = obj.Transform.Parent?.SceneObject._activeInHierarchy ?? true;
        bool now = parentActive && obj._activeSelf;
        if (now == obj._activeInHierarchy) return;
        if (now) ActivateTree(obj, parentActive);
        else DeactivateTree(obj);
    }

    private void ActivateTree(SceneObject obj, bool parentActive)
    {
        bool active = parentActive && obj._activeSelf && !obj._destroyed;
        if (!active)
        {
            obj._activeInHierarchy = false;
            return;
        }
        obj._activeInHierarchy = true;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (!obj._activeInHierarchy) return; // a hook deactivated the object
            if (comps[i] is Behaviour b && !b._destroyed) ActivateBehaviour(b);
            else if (!comps[i]._destroyed) _host.NotifyComponentActivated(comps[i]);
        }
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (!obj._activeInHierarchy) return;
            var child = children[i].SceneObject;
            if (!child._activeInHierarchy) ActivateTree(child, true);
        }
    }

    private void DeactivateTree(SceneObject obj)
    {
        if (!obj._activeInHierarchy) return;
        obj._activeInHierarchy = false;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Behaviour b) DisableBehaviour(b);
            else _host.NotifyComponentDeactivated(comps[i]);
        }
        _host.Routines.StopAllOn(obj);
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++) DeactivateTree(children[i].SceneObject);
    }

    private void ActivateBehaviour(Behaviour b)
    {
        var obj = b.SceneObject;
        if (!b._created)
        {
            b._created = true;
            b._hooks = HookTable.For(b.GetType());
            b._creationOrder = ++_creationCounter;
            b._graph = this;
            if (b.Overrides(HookMask.Update)) Updates.Add(b);
            if (b.Overrides(HookMask.LateUpdate)) LateUpdates.Add(b);
            if (b.Overrides(HookMask.FixedUpdate)) FixedUpdates.Add(b);
            if (b.Overrides(HookMask.Overlay)) Overlays.Add(b);
            if (b.Overrides(HookMask.Create))
            {
                try { b.CallCreate(); }
                catch (Exception e) { ReportException(e, b); }
            }
            if (b._destroyed) return;
        }
        if (b.Enabled && obj._activeInHierarchy && !b.EnabledCalled && !b._destroyed)
        {
            b.EnabledCalled = true;
            if (!b.Started && !b._pendingStart)
            {
                b._pendingStart = true;
                _pendingStart.Add(b);
            }
            _host.NotifyComponentActivated(b);
            if (b.Overrides(HookMask.Enable))
            {
                try { b.CallEnable(); }
                catch (Exception e) { ReportException(e, b); }
            }
        }
    }

    private void DisableBehaviour(Behaviour b)
    {
        if (!b.EnabledCalled) return;
        b.EnabledCalled = false;
        if (b.Overrides(HookMask.Disable))
        {
            try { b.CallDisable(); }
            catch (Exception e) { ReportException(e, b); }
        }
        _host.NotifyComponentDeactivated(b);
    }

    internal void RefreshEnabled(Behaviour b)
    {
        if (b.Enabled) { if (b.SceneObject._activeInHierarchy) ActivateBehaviour(b); }
        else DisableBehaviour(b);
    }

    internal void OnReparented(SceneObject obj, Transform? oldParent)
    {
        if (obj._isTemplate) return;
        var parent = obj.Transform.Parent;
        if (oldParent is null) obj._scene?.RemoveRoot(obj);
        if (parent is null)
        {
            obj._scene ??= _host.Scenes.ActiveSceneOrNull ?? _host.Scenes.EnsureRuntimeScene();
            obj._scene.AddRoot(obj);
        }
        else if (parent.SceneObject._scene != obj._scene && parent.SceneObject._scene is not null)
        {
            SetSceneRecursive(obj, parent.SceneObject._scene);
        }
        if (obj._scene is not null) RefreshActivation(obj);
    }

    // ---- instantiation ------------------------------------------------------------------------

    internal SceneObject Instantiate(SceneObject template, Vector3? position, Quaternion? rotation, Transform? parent, bool worldPlacement)
    {
        if (!template.IsAlive()) throw new ArgumentException("cannot instantiate a destroyed or missing template");
        var copy = ObjectCopier.Copy(template);
        var t = copy.Transform;
        var scene = parent?.SceneObject.Scene ?? _host.Scenes.ActiveSceneOrNull ?? _host.Scenes.EnsureRuntimeScene();
        SetSceneRecursive(copy, scene);
        if (parent is null) scene.AddRoot(copy);
        else parent.AddChildSilently(t);
        if (worldPlacement)
        {
            if (position is { } p) t.Position = p;
            if (rotation is { } r) t.Rotation = r;
        }
        bool parentActive = parent is null || parent.SceneObject._activeInHierarchy;
        ActivateTree(copy, parentActive);
        return copy;
    }

    // ---- destruction --------------------------------------------------------------------------

    internal void DestroyLater(EngineObject obj, float delay)
    {
        double due = _host.Time.Time + Math.Max(0f, delay);
        // Asked for already, as soon or sooner: once is enough. A later entry stays and finds it gone.
        foreach (var (o, d) in _destroyQueue)
            if (o == obj && d <= due) return;
        _destroyQueue.Add((obj, due));
    }

    internal void DestroyNow(EngineObject obj)
    {
        if (obj._destroyed) return;
        switch (obj)
        {
            case SceneObject so: DestroyObject(so); break;
            case Transform tr: DestroyObject(tr.SceneObject); break;
            case Component c: DestroyComponent(c, detach: true); break;
            case DataAsset a: _host.Assets.Unload(a); break;
            default: obj._destroyed = true; break;
        }
    }

    private void DestroyObject(SceneObject so)
    {
        if (so._destroyed) return;
        var all = new List<SceneObject>();
        Collect(so, all);
        foreach (var o in all)
        {
            if (!o._isTemplate) _host.Routines.StopAllOn(o);
            foreach (var c in o.Components)
                if (c is Behaviour b) DisableBehaviour(b);
            o._activeInHierarchy = false;
        }
        foreach (var o in all)
            for (int i = 0; i < o.Components.Count; i++)
                DestroyComponent(o.Components[i], detach: false);
        if (so.Transform.Parent is null) so._scene?.RemoveRoot(so);
        else so.Transform.DetachFromParentSilently();
        foreach (var o in all)
        {
            o._destroyed = true;
            _host.NotifyObjectDestroyed(o);
        }
    }

    private static void Collect(SceneObject so, List<SceneObject> into)
    {
        into.Add(so);
        foreach (var c in so.Transform.Children) Collect(c.SceneObject, into);
    }

    private void DestroyComponent(Component c, bool detach)
    {
        if (c._destroyed) return;
        if (c is Transform && detach)
        {
            DestroyObject(c.SceneObject);
            return;
        }
        if (c is Behaviour b)
        {
            DisableBehaviour(b);
            _host.Routines.StopAll(b);
            Updates.Remove(b);
            LateUpdates.Remove(b);
            FixedUpdates.Remove(b);
            Overlays.Remove(b);
            if (b._created && b.Overrides(HookMask.Destroy))
            {
                try { b.CallDestroy(); }
                catch (Exception e) { ReportException(e, b); }
                // A routine started by the hook (its object may still be active) ends with it.
                _host.Routines.StopAll(b);
            }
        }
        c._destroyed = true;
        // An OnDestroy hook may have enabled it again.
        (c as Behaviour)?.RefreshCanRunHooks();
        _host.NotifyComponentDestroyed(c);
        if (detach) c.SceneObject.RemoveComponent(c);
    }

    /// <summary>Seconds of real time between the reminders of an exception that keeps repeating.</summary>
    public const double RepeatReportInterval = 10;
    private const int MaxTrackedExceptions = 256;

    private sealed class Repeat
    {
        public int Suppressed;
        public double LastReported;
        public string Summary = "";
        public EngineObject? Context;
    }

    private readonly Dictionary<(string Key, EngineObject? Context), Repeat> _repeats = new();

    /// <summary>
    /// Logs an exception with its stack trace the first time; the same exception (type, message and stack)
    /// from the same object is then only counted, and a line with the count is logged every
    /// <see cref="RepeatReportInterval"/> seconds while it goes on, so a hook failing every frame cannot
    /// flood the log.
    /// </summary>
    internal void ReportException(Exception e, EngineObject? context)
    {
        var inner = e is System.Reflection.TargetInvocationException { InnerException: { } ie } ? ie : e;
        string summary = $"{inner.GetType().Name}: {inner.Message}";
        string? trace = inner.StackTrace;
        double now = _host.Time.RealTime;
        var key = (summary + "\n" + trace, context);
        if (_repeats.TryGetValue(key, out var repeat))
        {
            repeat.Suppressed++;
            if (now - repeat.LastReported >= RepeatReportInterval) ReportRepeats(repeat, now);
            return;
        }
        if (_repeats.Count >= MaxTrackedExceptions) FlushRepeats();
        _repeats[key] = new Repeat { LastReported = now, Summary = summary, Context = context };
        _host.Logger.Write(LogLevel.Error, $"{summary}\n{trace}", context);
    }

    private void ReportRepeats(Repeat repeat, double now)
    {
        if (repeat.Suppressed == 0) return;
        double span = Math.Max(0, now - repeat.LastReported);
        _host.Logger.Write(LogLevel.Error, string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"{repeat.Summary} (repeated {repeat.Suppressed} more times in {span:0.#} s; stack trace above)"), repeat.Context);
        repeat.Suppressed = 0;
        repeat.LastReported = now;
    }

    /// <summary>Logs the counts not yet reported and forgets them (at shutdown, or when too many are tracked).</summary>
    internal void FlushRepeats()
    {
        double now = _host.Time.RealTime;
        foreach (var r in _repeats.Values) ReportRepeats(r, now);
        _repeats.Clear();
    }
}
