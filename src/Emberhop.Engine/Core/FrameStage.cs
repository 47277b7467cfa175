namespace Emberhop.Engine;

/// <summary>
/// The stages of one frame, in the order <see cref="GameHost.Step"/> runs them. This is the one place
/// the frame order is written down; with <see cref="GameHost.TimeStages"/> on, every stage is timed in <see cref="GameHost.StageTicks"/>.
/// </summary>
public enum FrameStage
{
    /// <summary>Unscaled delta = real time since the last frame, clamped to 1/3 s; delta = unscaled × time scale.</summary>
    Clock,
    /// <summary>Poll the input source; compute this frame's pressed and released edges.</summary>
    Input,
    /// <summary>Scene loads and unloads asked for during the previous frame.</summary>
    Scenes,
    /// <summary>OnStart for behaviours that have not started (scenes opened just now included).</summary>
    Start,
    /// <summary>While the accumulator holds a fixed step (at most 8): OnFixedUpdate, physics step, contact and trigger callbacks.</summary>
    FixedSteps,
    /// <summary>UI pointer events, then OnUpdate for every enabled behaviour in creation order.</summary>
    Update,
    /// <summary>Routines whose waits are over resume, then delayed method calls that are due.</summary>
    Routines,
    /// <summary>Systems animate: tweens, particles, sound and vibration; scaled ones by delta, unscaled ones by unscaled delta.</summary>
    Animate,
    LateUpdate,
    /// <summary>Objects given to Destroy are destroyed.</summary>
    Destruction,
    /// <summary>3D from the main camera, then UI canvases, then OnOverlay callbacks.</summary>
    Render,
    /// <summary>Routines waiting for the end of the frame resume.</summary>
    EndOfFrame,
}

/// <summary>
/// The engine's systems. Every host creates them when it is made, in this order, and within a stage calls
/// them in this order; systems a game adds with <see cref="GameHost.GetSystem{T}"/> come after them.
/// </summary>
public static class EngineSystems
{
    public static readonly IReadOnlyList<Type> Order =
    [
        // Particles step before tweens move their emitters: the order window runs have always had.
        typeof(Rendering.RenderSystem),     // Animate: particles
        typeof(Messaging.EventBusSystem),
        typeof(Physics.PhysicsSystem),      // FixedSteps: the physics step and its callbacks
        typeof(UI.UiSystem),                // Update: pointer events, before the behaviours
        typeof(Tweening.TweenSystem),       // Animate: tweens
        typeof(Cameras.CameraImpulseSystem),
        typeof(Audio.AudioSystem),          // Animate: the device's streams
        typeof(Haptics.HapticsSystem),      // Animate: vibration patterns
        typeof(Services.ReportsSystem),
        typeof(Services.AnalyticsSystem),
    ];
}
