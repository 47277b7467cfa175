namespace Emberhop.Engine.Rendering;

/// <summary>
/// What a frame draws: the enabled cameras, renderers, lights, effects and custom meshes of a host, tracked
/// by type from the host's activation notices. The system also simulates particles at the animate stage so
/// effects run the same with or without a window.
/// </summary>
public sealed class RenderSystem : EngineSystem
{
    internal List<Camera> Cameras { get; private set; } = null!;
    internal List<MeshRenderer> Meshes { get; private set; } = null!;
    internal readonly List<MeshRenderer> XRays = new();
    internal List<LineRenderer> Lines { get; private set; } = null!;
    internal List<ParticleEffect> Particles { get; private set; } = null!;
    internal List<Text3D> Texts { get; private set; } = null!;
    internal List<DirectionalLight> Lights { get; private set; } = null!;
    internal List<WaterSurface> Waters { get; private set; } = null!;
    internal List<BlobShadow> Shadows { get; private set; } = null!;
    internal List<ICustomMesh> CustomMeshes { get; private set; } = null!;

    protected internal override void OnCreated()
    {
        Cameras = Host.Track<Camera>().Items;
        Meshes = Host.Track<MeshRenderer>().Items;
        Lines = Host.Track<LineRenderer>().Items;
        Particles = Host.Track<ParticleEffect>().Items;
        Texts = Host.Track<Text3D>().Items;
        Lights = Host.Track<DirectionalLight>().Items;
        Waters = Host.Track<WaterSurface>().Items;
        Shadows = Host.Track<BlobShadow>().Items;
        CustomMeshes = Host.Track<ICustomMesh>().Items;
    }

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

    internal static RenderSystem Of(Component c) => GameHost.Current.GetSystem<RenderSystem>();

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
        if (component is MeshRenderer { XRay: true } m) Add(XRays, m);
    }

    protected internal override void OnComponentDeactivated(Component component)
    {
        if (component is MeshRenderer m) XRays.Remove(m);
    }

    protected internal override void OnComponentDestroyed(Component component)
    {
        if (component is ICustomMesh m) CustomMeshes.Remove(m);
    }
}
