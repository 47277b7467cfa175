namespace Emberhop.Engine.Rendering;

/// <summary>The headless host's renderer: no 3D and no GL, only the overlay hooks, drawn into a recording.</summary>
public sealed class RecordingRenderBackend(RecordingOverlay overlay) : IRenderBackend
{
    public RecordingOverlay Overlay { get; } = overlay;

    public void Render(GameHost host) => host.SceneGraph.DispatchOverlay(Overlay);
}
