using System.Numerics;

namespace Emberhop.Engine.Cameras;

/// <summary>Connects impulse sources to the listeners of one host.</summary>
public sealed class CameraImpulseSystem : EngineSystem
{
    private readonly List<CameraImpulseListener> _listeners = new();

    /// <summary>Enabled listeners on active objects.</summary>
    public int ListenerCount => _listeners.Count;

    /// <summary>The player asked for less motion: impulses are dropped (see <see cref="CameraMotion"/>).</summary>
    public bool ReduceMotion { get; set; }

    /// <summary>Gives a jolt to every listening camera, unless motion is reduced.</summary>
    public void Emit(Vector3 impulse, float duration, float frequency)
    {
        if (ReduceMotion) return;
        for (int i = 0; i < _listeners.Count; i++) _listeners[i].Receive(impulse, duration, frequency);
    }

    internal void Register(CameraImpulseListener listener)
    {
        if (!_listeners.Contains(listener)) _listeners.Add(listener);
    }

    internal void Unregister(CameraImpulseListener listener) => _listeners.Remove(listener);

    protected internal override void OnShutdown() => _listeners.Clear();
}
