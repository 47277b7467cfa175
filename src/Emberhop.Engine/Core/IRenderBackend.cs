namespace Emberhop.Engine;

/// <summary>Draws a frame at the render stage: the 3D scene, the UI, then the overlay hooks.</summary>
public interface IRenderBackend
{
    void Render(GameHost host);
}
