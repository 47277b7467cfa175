namespace Emberhop.Engine;

/// <summary>
/// The stages of one frame, in the order <see cref="GameHost.Step"/> runs them. This is the one place
/// the frame order is written down; every stage is timed in <see cref="GameHost.StageTicks"/>.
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
    /// <summary>Tweens advance: scaled ones by delta, unscaled ones by unscaled delta.</summary>
    Tweens,
    LateUpdate,
    /// <summary>Objects given to Destroy are destroyed.</summary>
    Destruction,
    /// <summary>3D from the main camera, then UI canvases, then OnOverlay callbacks.</summary>
    Render,
    /// <summary>Routines waiting for the end of the frame resume.</summary>
    EndOfFrame,
}
