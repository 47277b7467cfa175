namespace Emberhop.Engine.Rendering;

/// <summary>
/// What a frame draws: the enabled cameras, renderers, lights, effects and custom meshes of a host.
/// Components register while they are enabled; the system also simulates particles at the tween stage
/// so effects run the same with or without a window.
/// </summary>
public sealed class RenderWorld : EngineSystem
{
    internal readonly List<Camera> Cameras = new();
    internal readonly List<MeshRenderer> Meshes = new();
    internal readonly List<MeshRenderer> XRays = new();
    internal readonly List<LineRenderer> Lines = new();
    internal readonly List<ParticleEffect> Particles = new();
    internal readonly List<Text3D> Texts = new();
    internal readonly List<DirectionalLight> Lights = new();
    internal readonly List<WaterSurface> Waters = new();
    internal readonly List<BlobShadow> Shadows = new();
    internal readonly List<ICustomMesh> CustomMeshes = new();

    public IReadOnlyList<Camera> AllCameras => Cameras;
    public IReadOnlyList<MeshRenderer> MeshRenderers => Meshes;
    /// <summary>Enabled mesh renderers with <see cref="MeshRenderer.XRay"/>, in the order they were enabled.</summary>
    public IReadOnlyList<MeshRenderer> XRayRenderers => XRays;
    public IReadOnlyList<LineRenderer> LineRenderers => Lines;
    public IReadOnlyList<ParticleEffect> ParticleEffects => Particles;
    public IReadOnlyList<Text3D> Text3Ds => Texts;
    public IReadOnlyList<DirectionalLight> DirectionalLights => Lights;
    public IReadOnlyList<WaterSurface> WaterSurfaces => Waters;
    public IReadOnlyList<BlobShadow> BlobShadows => Shadows;
    public IReadOnlyList<ICustomMesh> Custom => CustomMeshes;

    /// <summary>The first enabled light, which lights the scene; null uses a default sun.</summary>
    public DirectionalLight? Sun => Lights.Count > 0 ? Lights[0] : null;

    /// <summary>The camera tagged "MainCamera", else the first enabled camera; null when there is none.</summary>
    public Camera? MainCamera
    {
        get
        {
            for (int i = 0; i < Cameras.Count; i++)
                if (Cameras[i].SceneObject.CompareTag(Camera.MainCameraTag)) return Cameras[i];
            return Cameras.Count > 0 ? Cameras[0] : null;
        }
    }

    internal static RenderWorld Of(Component c) => GameHost.Current.GetSystem<RenderWorld>();

    internal static void Add<T>(List<T> list, T item)
    {
        if (!list.Contains(item)) list.Add(item);
    }

    protected internal override void OnAnimate(float dt, float unscaledDt)
    {
        for (int i = 0; i < Particles.Count; i++)
            Particles[i].Simulate(Particles[i].UnscaledTime ? unscaledDt : dt);
    }

    protected internal override void OnComponentActivated(Component component)
    {
        if (component is ICustomMesh m) Add(CustomMeshes, m);
    }

    protected internal override void OnComponentDeactivated(Component component)
    {
        if (component is ICustomMesh m) CustomMeshes.Remove(m);
    }

    protected internal override void OnComponentDestroyed(Component component)
    {
        if (component is ICustomMesh m) CustomMeshes.Remove(m);
    }
}
