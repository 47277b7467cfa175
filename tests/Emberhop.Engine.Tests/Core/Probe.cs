/*
 * Supplies behaviours that tests attach to scene objects to see which hooks the engine calls, and
 * when. One journals the hooks and can run a test's own code from inside two of them; the other
 * just counts updates.
 */
using Emberhop.Engine;

namespace Emberhop.Engine.Tests.Core;

/// <summary>Records every hook it receives into a shared journal, prefixed with its object's name.</summary>
public sealed class Probe : Behaviour
{
    /// <summary>
    /// The field can be replaced, so several probes given one list record their hooks in a single
    /// order.
    /// </summary>
    public List<string> Journal = new();
    /// <summary>
    /// Runs after the hook is noted, so entries it causes come after "Create".
    /// </summary>
    public Action<Probe>? OnCreateAction;
    public Action<Probe>? OnUpdateAction;

    private void Note(string hook) => Journal.Add($"{Name}.{hook}");

    protected override void OnCreate() { Note("Create"); OnCreateAction?.Invoke(this); }
    protected override void OnEnable() => Note("Enable");
    protected override void OnStart() => Note("Start");
    protected override void OnUpdate() { Note("Update"); OnUpdateAction?.Invoke(this); }
    protected override void OnLateUpdate() => Note("LateUpdate");
    protected override void OnFixedUpdate() => Note("FixedUpdate");
    protected override void OnDisable() => Note("Disable");
    protected override void OnDestroy() => Note("Destroy");
}

/// <summary>Overrides only the per-frame hook.</summary>
public sealed class Counter : Behaviour
{
    public int Updates;
    protected override void OnUpdate() => Updates++;
}
