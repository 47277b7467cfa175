using System.Numerics;

namespace Emberhop.Engine.Rendering;

/// <summary>
/// An animated water plane centred on the object: a few travelling waves lift a grid, and the colour
/// runs from <see cref="DeepColor"/> in the troughs to <see cref="Color"/> on the crests.
/// </summary>
public sealed class WaterSurface : Behaviour
{
    /// <summary>Extent along x and z in world units.</summary>
    public Vector2 Size { get; set; } = new(60f, 120f);
    /// <summary>An open sea: the grid stays centred under the camera (at the object's height), so its
    /// edges stay out in the fog.</summary>
    public bool FollowCamera { get; set; }
    /// <summary>Grid cells along each side.</summary>
    public int Resolution { get; set; } = 48;
    public Color Color { get; set; } = new(0.25f, 0.62f, 0.78f, 0.92f);
    public Color DeepColor { get; set; } = new(0.08f, 0.3f, 0.48f, 0.95f);
    /// <summary>Crest height in world units, wave length in world units, phase speed in units per second.</summary>
    public float WaveHeight { get; set; } = 0.12f;
    public float WaveLength { get; set; } = 6f;
    public float WaveSpeed { get; set; } = 1.2f;

    /// <summary>Height above the object of the surface at world (x, z) at time <paramref name="t"/> seconds.</summary>
    public float HeightAt(float x, float z, float t)
    {
        Sample(x, z, t, out float h, out _);
        return h;
    }

    /// <summary>Surface normal at world (x, z).</summary>
    public Vector3 NormalAt(float x, float z, float t)
    {
        Sample(x, z, t, out _, out var n);
        return n;
    }

    /// <summary>Height and unit normal together, from the waves' exact slopes.</summary>
    /// <remarks>The desktop water shader repeats these waves step for step: change both together.</remarks>
    public void Sample(float x, float z, float t, out float height, out Vector3 normal)
    {
        float k = MathF.Tau / MathF.Max(0.01f, WaveLength);
        float w = k * WaveSpeed * t;
        float a = WaveHeight / 1.75f;
        // Three travelling waves: amplitude, direction (per unit k) and phase.
        float p1 = x * k * 0.8f + z * k * 0.6f + w;
        float p2 = -x * k * 1.3f + z * k * 0.9f + w * 1.4f + 1.7f;
        float p3 = z * k * 2.1f - w * 0.7f + 0.4f;
        var (s1, c1) = MathF.SinCos(p1);
        var (s2, c2) = MathF.SinCos(p2);
        var (s3, c3) = MathF.SinCos(p3);
        height = a * (s1 + 0.5f * s2 + 0.25f * s3);
        float dhdx = a * k * (0.8f * c1 - 0.5f * 1.3f * c2);
        float dhdz = a * k * (0.6f * c1 + 0.5f * 0.9f * c2 + 0.25f * 2.1f * c3);
        normal = Vector3.Normalize(new Vector3(-dhdx, 1f, -dhdz));
    }

}
