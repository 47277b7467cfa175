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
        float k = MathF.Tau / MathF.Max(0.01f, WaveLength);
        float w = k * WaveSpeed * t;
        float h = MathF.Sin(x * k * 0.8f + z * k * 0.6f + w)
                + 0.5f * MathF.Sin(-x * k * 1.3f + z * k * 0.9f + w * 1.4f + 1.7f)
                + 0.25f * MathF.Sin(z * k * 2.1f - w * 0.7f + 0.4f);
        return h * WaveHeight / 1.75f;
    }

    /// <summary>Surface normal at world (x, z), from the height field's slope.</summary>
    public Vector3 NormalAt(float x, float z, float t)
    {
        const float e = 0.05f;
        float dx = HeightAt(x + e, z, t) - HeightAt(x - e, z, t);
        float dz = HeightAt(x, z + e, t) - HeightAt(x, z - e, t);
        return Vector3.Normalize(new Vector3(-dx, 2 * e, -dz));
    }

    protected override void OnEnable() => RenderWorld.Add(RenderWorld.Of(this).Waters, this);
    protected override void OnDisable() => RenderWorld.Of(this).Waters.Remove(this);
}
