namespace Emberhop.Engine;

/// <summary>
/// A per-host service that takes part in the frame (physics, tweens, UI events). Get one with
/// <see cref="GameHost.GetSystem{T}"/>; it is created on first use.
/// </summary>
public abstract class EngineSystem
{
    public GameHost Host { get; internal set; } = null!;

    /// <summary>Once, when the host has made the system: ask for the components it tracks here.</summary>
    protected internal virtual void OnCreated() { }

    /// <summary>Update stage, before any behaviour's OnUpdate (pointer events for the UI).</summary>
    protected internal virtual void OnEarlyUpdate() { }

    /// <summary>Each fixed step, after the behaviours' OnFixedUpdate (the physics step and its callbacks).</summary>
    protected internal virtual void OnFixedStep(float dt) { }

    /// <summary>Tween stage: scaled and unscaled time of this frame.</summary>
    protected internal virtual void OnAnimate(float dt, float unscaledDt) { }

    protected internal virtual void OnComponentActivated(Component component) { }
    protected internal virtual void OnComponentDeactivated(Component component) { }
    protected internal virtual void OnComponentDestroyed(Component component) { }
    protected internal virtual void OnComponentAdded(Component component) { }
    protected internal virtual void OnObjectDestroyed(SceneObject obj) { }
    protected internal virtual void OnShutdown() { }
}
