using System.Numerics;

namespace Emberhop.Engine.Cameras;

/// <summary>
/// Emits a configured camera jolt: every <see cref="CameraImpulseListener"/> of the game throws its
/// camera by <see cref="Impulse"/> world units and lets it spring back over <see cref="Duration"/> seconds.
/// </summary>
public sealed class CameraImpulseSource : Behaviour
{
    /// <summary>Initial displacement of the camera, world units.</summary>
    private Vector3 _impulse = new(0f, -0.25f, 0f);
    /// <summary>Seconds until the jolt has died out.</summary>
    private float _duration = 0.35f;
    /// <summary>Swings per second while it dies out.</summary>
    private float _frequency = 9f;

    /// <summary>Initial displacement of the camera, world units.</summary>
    public Vector3 Impulse { get => _impulse; set => _impulse = value; }

    /// <summary>Seconds until the jolt has died out.</summary>
    public float Duration { get => _duration; set => _duration = value; }

    /// <summary>Swings per second while it dies out.</summary>
    public float Frequency { get => _frequency; set => _frequency = value; }

    /// <summary>Emits the configured jolt.</summary>
    public void GenerateImpulse() => GenerateImpulse(1f);

    /// <summary>Emits the configured jolt scaled by <paramref name="force"/>.</summary>
    public void GenerateImpulse(float force) =>
        GameHost.Current.GetSystem<CameraImpulseSystem>().Emit(_impulse * force, _duration, _frequency);

    /// <summary>Emits a jolt of the given displacement with the configured timing.</summary>
    public void GenerateImpulse(Vector3 impulse) =>
        GameHost.Current.GetSystem<CameraImpulseSystem>().Emit(impulse, _duration, _frequency);
}
