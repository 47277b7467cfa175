using Emberhop.Engine;
using Emberhop.Engine.Rendering;

/// <summary>
/// Keeps its object parallel to the screen, showing the main camera the same face: a billboard.
/// </summary>
public class LookAtCamera : Behaviour
{
    [NonSerialized] private Camera? _cam;

    protected override void OnStart() => _cam = Camera.Main;

    protected override void OnLateUpdate()
    {
        // A camera that appears later (or replaces a destroyed one) is picked up rather than failing every frame.
        if (!_cam.IsAlive())
        {
            _cam = Camera.Main;
            if (!_cam.IsAlive()) return;
        }
        Transform.Forward = -_cam.Transform.Forward;
    }
}
