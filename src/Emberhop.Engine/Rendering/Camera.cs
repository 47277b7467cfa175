using System.Numerics;

namespace Emberhop.Engine.Rendering;

/// <summary>
/// A perspective camera looking along its transform's forward axis. The main camera draws the frame;
/// its background is a flat clear colour or a vertical sky gradient, and distant things fade into fog.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    /// <summary>Near and far clip distances in world units.</summary>
    public float NearClip { get; set; } = 0.1f;
    public float FarClip { get; set; } = 400f;
    public Color ClearColor { get; set; } = new(0.55f, 0.75f, 0.95f);
    /// <summary>When true the background blends from <see cref="SkyHorizon"/> at the bottom to <see cref="SkyTop"/>.</summary>
    public bool SkyGradient { get; set; } = true;
    public Color SkyTop { get; set; } = new(0.28f, 0.52f, 0.88f);
    public Color SkyHorizon { get; set; } = new(0.86f, 0.91f, 0.96f);
    /// <summary>Distance fog, world units from the camera; fog colour is the horizon (or clear) colour.</summary>
    public bool Fog { get; set; } = true;
    public float FogStart { get; set; } = 25f;
    public float FogEnd { get; set; } = 120f;

    /// <summary>The main camera of the current host, or null.</summary>
    public static Camera? Main => GameHost.Current.GetSystem<RenderSystem>().MainCamera;

    public Color FogColor => SkyGradient ? SkyHorizon : ClearColor;


    /// <summary>Screen pixels (y up) and depth in world units of a world point; depth ≤ 0 is behind the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => WorldToScreenPoint(world, Screen.Width, Screen.Height);

    public Vector3 WorldToScreenPoint(Vector3 world, int width, int height)
    {
        var local = Transform.InverseTransformDirection(world - Transform.Position);
        float t = MathF.Tan(FieldOfView * MathF.PI / 360f);
        float aspect = height > 0 ? (float)width / height : 1f;
        float z = local.Z;
        if (MathF.Abs(z) < 1e-6f) z = 1e-6f;
        float nx = local.X / (z * t * aspect), ny = local.Y / (z * t);
        return new Vector3((nx + 1f) * 0.5f * width, (ny + 1f) * 0.5f * height, local.Z);
    }

    /// <summary>The ray from the camera through a screen pixel (y up), as origin and unit direction.</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 pixel) => ScreenPointToRay(pixel, Screen.Width, Screen.Height);

    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 pixel, int width, int height)
    {
        float t = MathF.Tan(FieldOfView * MathF.PI / 360f);
        float aspect = height > 0 ? (float)width / height : 1f;
        float nx = width > 0 ? pixel.X / width * 2f - 1f : 0f, ny = height > 0 ? pixel.Y / height * 2f - 1f : 0f;
        var local = Vector3.Normalize(new Vector3(nx * t * aspect, ny * t, 1f));
        return (Transform.Position, Transform.TransformDirection(local));
    }
}
